using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Game.Boot;

/// <summary>
/// The launcher half of the desktop app update: the installer unpacks a verified package into
/// {persistent data}/Installed/{version}/ and records it in Installed/installed.json; at the
/// next start the game hands over to that build when it is newer than itself. The handed-over
/// process is marked (GAME_INSTALLED_BUILD=1) so it never hands over again.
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

    /// <summary>
    /// Runs the installed build with the same arguments and returns its exit code. With
    /// <paramref name="takeInput"/> its standard input is a pipe handed there (for a launcher whose
    /// own input is already being read); otherwise it shares the launcher's.
    /// </summary>
    public static int Run(string folder, IReadOnlyList<string> args, Action<TextWriter>? takeInput = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
            RedirectStandardInput = takeInput != null,
        };
        psi.ArgumentList.Add(Path.Combine(folder, "Game.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[MarkerVariable] = "1";
        Console.WriteLine($"launcher: starting the installed build in {folder}");
        using var p = Process.Start(psi)!;
        if (takeInput != null)
        {
            p.StandardInput.AutoFlush = true;
            takeInput(p.StandardInput);
        }
#pragma warning disable RS0030 // the launcher lives exactly as long as the game it started
        p.WaitForExit();
#pragma warning restore RS0030
        return p.ExitCode;
    }
}
