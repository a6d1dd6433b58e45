/*
 * Finds the built game next to the test build and runs it to its end as a child process. Run
 * starts the DLL that GameDll locates, gives it a data folder of its own, gathers both output
 * streams through event handlers, and returns them with the exit code as a Result. A run that
 * exceeds its time limit is killed and reported as a TimeoutException carrying the output so far.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>Starts the built game (dotnet Game.dll) as a child process and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    /// <summary>
    /// The game built in the same configuration as this test assembly: src/Game/bin/{config}/{tfm}/Game.dll,
    /// found from the test output folder (tests/EndToEnd/bin/{config}/{tfm}).
    /// </summary>
    public static string GameDll
    {
        get
        {
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // From tests/EndToEnd/bin/Debug/net8.0, tfm is "net8.0" and config is "Debug".
            string tfm = output.Name, config = output.Parent?.Name ?? "Release";
            for (var dir = output; dir != null; dir = dir.Parent)
            {
                // The nearest folder upwards holding Client.slnx counts as the root; a missing DLL
                // there throws instead of searching higher.
                if (!File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) continue;
                var dll = Path.Combine(dir.FullName, "src", "Game", "bin", config, tfm, "Game.dll");
                if (File.Exists(dll)) return dll;
                throw new FileNotFoundException($"The game is not built at {dll}; build the solution in {config} first.");
            }
            throw new DirectoryNotFoundException("Client.slnx not found above " + output.FullName);
        }
    }

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="env"/> values of null remove a variable.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the child's data out of the user's folders.
        var data = Path.Combine(Path.GetTempPath(), "game-e2e-" + Guid.NewGuid().ToString("N"));
        // Set before env is applied, so a caller can replace or remove both paths.
        psi.Environment["GAME_APP_PERSISTENTDATAPATH"] = Path.Combine(data, "data");
        psi.Environment["GAME_APP_TEMPORARYCACHEPATH"] = Path.Combine(data, "cache");
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // Handlers run on other threads, hence the lock; null Data marks the end of the stream,
        // not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        try
        {
            p.Start();
            // A game that reads its input gets end of file instead of waiting.
            p.StandardInput.Close();
            // Both streams are drained while the game runs; a full, unread pipe would block it
            // until the timeout.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
                throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.\n{stdout}\n{stderr}");
            }
            p.WaitForExit(); // drains the output readers
            lock (stdout) lock (stderr) return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // Runs on success and timeout alike, so nothing under data can be read after Run
            // returns. A folder never created raises DirectoryNotFoundException, which is an
            // IOException and is ignored too.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
