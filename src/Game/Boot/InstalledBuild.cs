using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Game.Boot;

/// <summary>
/// The launcher half of the desktop app update: the installer unpacks a verified package into
/// {persistent data}/Installed/{version}/ and records it in Installed/installed.json; at the
/// next start the game hands over to that build when it is newer than itself. The handed-over
/// process is marked (GAME_INSTALLED_BUILD=1) so it never hands over again. The launcher waits
/// for it only in a run that ends by itself (whose caller wants its result); otherwise the
/// build takes the launcher's standard streams and the launcher ends.
/// </summary>
public static class InstalledBuild
{
    public const string MarkerVariable = "GAME_INSTALLED_BUILD";

    /// <summary>
    /// The folder of a newer installed build, or null. A handed-over build looks only when
    /// <paramref name="afterHandOver"/> is set: when it installed a yet newer version and the
    /// player asked to restart into it.
    /// </summary>
    public static string? FindNewer(bool afterHandOver = false)
    {
        if (!afterHandOver && Environment.GetEnvironmentVariable(MarkerVariable) == "1") return null;
        var record = Path.Combine(App.PersistentDataPath, "Installed", "installed.json");
        if (!File.Exists(record)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(record));
            var root = doc.RootElement;
            var version = root.TryGetProperty("version", out var v) ? v.GetString() : null;
            var path = root.TryGetProperty("path", out var p) ? p.GetString() : null;
            if (version == null || path == null) return null;
            if (!System.Version.TryParse(version, out var installed) || !System.Version.TryParse(App.Version, out var own)) return null;
            if (installed <= own) return null;
            // Only a build inside our own install folder is started.
            var full = Path.GetFullPath(path);
            var installRoot = Path.GetFullPath(Path.Combine(App.PersistentDataPath, "Installed")) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(installRoot, StringComparison.Ordinal)) return null;
            return File.Exists(Path.Combine(full, "Game.dll")) ? full : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[launcher] {record} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Lines a driven run's launcher had read for the build it started (one per line), handed over with it.</summary>
    public const string HandedInputVariable = "GAME_HANDED_INPUT";

    /// <summary>Runs the installed build with the same arguments and the launcher's standard streams, and returns its exit code.</summary>
    public static int Run(string folder, IReadOnlyList<string> args)
    {
        using var p = Process.Start(StartInfo(folder, args, []))!;
#pragma warning disable RS0030 // a run that ends by itself: its caller waits for the result the build gives
        p.WaitForExit();
#pragma warning restore RS0030
        return p.ExitCode;
    }

    /// <summary>
    /// Starts the installed build with the same arguments in the launcher's place: it gets the
    /// launcher's standard streams (and <paramref name="handedInput"/>, lines the launcher read
    /// for it) and the launcher is free to end. Returns its process id.
    /// </summary>
    public static int Start(string folder, IReadOnlyList<string> args, IReadOnlyList<string> handedInput)
    {
        using var p = Process.Start(StartInfo(folder, args, handedInput))!;
        Console.WriteLine($"launcher: the installed build runs as process {p.Id}; this program ends");
        return p.Id;
    }

    static ProcessStartInfo StartInfo(string folder, IReadOnlyList<string> args, IReadOnlyList<string> handedInput)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        psi.ArgumentList.Add(Path.Combine(folder, "Game.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[MarkerVariable] = "1";
        if (handedInput.Count > 0) psi.Environment[HandedInputVariable] = string.Join('\n', handedInput);
        else psi.Environment.Remove(HandedInputVariable);
        Console.WriteLine($"launcher: starting the installed build in {folder}");
        return psi;
    }
}
