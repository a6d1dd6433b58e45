using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A private X server (Xvfb) for one window test, so window tests run side by side: each has
/// its own screen, pointer and keyboard focus. While one is alive on a test's thread, the game
/// a <see cref="WindowSession"/> starts, <see cref="Xdotool"/> and the screen grabs use it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    [ThreadStatic] static VirtualDisplay? current;

    readonly Process server;
    readonly VirtualDisplay? outer;

    /// <summary>The display name (":1234").</summary>
    public string Name { get; }

    /// <summary>The display of the private server alive on this thread, if any.</summary>
    public static string? Current => current?.Name;

    /// <summary>Whether a private server can be started here (Xvfb on the path).</summary>
    public static bool Available => WindowEnvironment.OnPath("Xvfb");

    VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
        outer = current;
        current = this;
    }

    /// <summary>
    /// Starts Xvfb on a free display number with a <paramref name="width"/> x <paramref name="height"/>
    /// 24-bit screen and returns once it takes clients (its socket is there).
    /// </summary>
    public static VirtualDisplay Start(int width = WindowEnvironment.Width, int height = WindowEnvironment.Height)
    {
        var errors = new List<string>();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Random.Shared.Next(1000, 30000);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The server makes its socket when it is ready; a taken number makes it exit at once.
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(20))
                p.WaitForExit(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, $":{n}");
            Stop(p);
        }
        lock (errors) throw new InvalidOperationException("Xvfb did not start: " + string.Join("\n", errors.TakeLast(10)));
    }

    static void Stop(Process p)
    {
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (current == this) current = outer;
        Stop(server);
    }
}
