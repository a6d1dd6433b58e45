using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>Starts the built game (dotnet Game.dll) as a child process and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    /// <summary>The game built in the same configuration as this test assembly (see <see cref="GameLaunch.GameDll"/>).</summary>
    public static string GameDll => GameLaunch.GameDll;

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="env"/> values of null remove a variable.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = StartInfo(args, env, out var data);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        try
        {
            p.Start();
            p.StandardInput.Close();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
                throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.\n{stdout}\n{stderr}");
            }
            Assert.True(p.WaitForExitAsync().Wait(5_000), "the game exited but its output did not end"); // drains the output readers
            lock (stdout) lock (stderr) return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
        }
        finally { DeleteQuietly(data); }
    }

    /// <summary>Starts the game and keeps it running; the caller reads its lines as they come.</summary>
    public static LiveGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null) =>
        new(StartInfo(args, env, out var data), data);

    static void DeleteQuietly(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env, out string data)
    {
        // Keep the child's data out of the user's folders.
        data = Path.Combine(Path.GetTempPath(), "game-e2e-" + Guid.NewGuid().ToString("N"));
        return GameLaunch.Game(args, data, env);
    }

    /// <summary>A running game whose output lines are collected as they arrive.</summary>
    public sealed class LiveGame : IDisposable
    {
        readonly Process process;
        readonly string data;
        readonly List<string> lines = new();
        readonly StringBuilder stderr = new();

        internal LiveGame(ProcessStartInfo psi, string data)
        {
            this.data = data;
            process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.StartsWith(HandOverLine, StringComparison.Ordinal) && e.Data.IndexOf(';', HandOverLine.Length) is int end and > 0 &&
                    int.TryParse(e.Data.AsSpan(HandOverLine.Length, end - HandOverLine.Length), System.Globalization.CultureInfo.InvariantCulture, out int pid))
                    handedTo = pid;
                lock (lines) { lines.Add(e.Data); Monitor.PulseAll(lines); }
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            process.Start();
            // Standard input stays open: a run started with --end-on-input ends when it reads "end".
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Asks a run started with --end-on-input to end now (its last frame is written as after --frames).</summary>
        public void End()
        {
            try { process.StandardInput.WriteLine("end"); process.StandardInput.Flush(); }
            catch (IOException) { } // it has ended already
        }

        /// <summary>Sends a line to a run started with --end-on-input (the test channel's "frame", say).</summary>
        public void Send(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }

        const string HandOverLine = "launcher: the installed build runs as process ";
        volatile int handedTo;

        /// <summary>The installed build the started program handed the run to and ended, once it said so.</summary>
        public int? HandedOverTo => handedTo > 0 ? handedTo : null;

        /// <summary>Whether the run is over: the started program and any build it handed over to have ended.</summary>
        bool Ended => process.HasExited && (HandedOverTo is not { } pid || !Alive(pid));

        /// <summary>Whether process <paramref name="pid"/> runs (not ended, nor ended and not yet reaped).</summary>
        public static bool Alive(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                int end = stat.LastIndexOf(')');
                return end > 0 && end + 2 < stat.Length && stat[end + 2] is not ('Z' or 'X');
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }

        /// <summary>Waits for the started program itself to end (a launcher that handed over ends before the run does); its exit code.</summary>
        public int WaitForOwnExit(int timeoutSeconds = 30)
        {
            if (!process.WaitForExit(timeoutSeconds * 1000)) throw new TimeoutException($"The started program did not end within {timeoutSeconds} s.");
            return process.ExitCode;
        }

        public List<string> Lines { get { lock (lines) return new List<string>(lines); } }

        public string Stderr { get { lock (stderr) return stderr.ToString(); } }

        /// <summary>Waits for a matching line at or after index <paramref name="from"/>; returns the index after it.</summary>
        public int WaitForLine(Func<string, bool> match, int from = 0, int timeoutSeconds = 30, string? what = null)
        {
            var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            bool exited = false;
            lock (lines)
            {
                while (true)
                {
                    for (int i = from; i < lines.Count; i++)
                        if (match(lines[i])) return i + 1;
                    var left = until - DateTime.UtcNow;
                    // A launcher's hand-over line may have come in since: then the run goes on.
                    if (exited) exited = Ended;
                    if (left <= TimeSpan.Zero || exited)
                        throw new TimeoutException($"The game did not print {what ?? "the expected line"} within {timeoutSeconds} s" +
                            $"{(exited ? " (it exited)" : "")}.\n--- stdout ---\n{string.Join("\n", lines)}\n--- stderr ---\n{Stderr}");
                    // After an exit the last lines may still be on their way; look once more.
                    exited = Ended;
                    Monitor.Wait(lines, exited ? TimeSpan.FromMilliseconds(500) : left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
            }
        }

        public int WaitForLine(string line, int from = 0, int timeoutSeconds = 30) =>
            WaitForLine(l => l == line, from, timeoutSeconds, $"'{line}'");

        /// <summary>
        /// Waits for the test event <paramref name="what"/> at or after <paramref name="from"/>: the line
        /// "[test] what", or one that goes on after it with more words; returns the index after it.
        /// </summary>
        public int WaitForEvent(string what, int from = 0, int timeoutSeconds = 30) =>
            WaitForLine(l => IsEvent(l, what), from, timeoutSeconds, $"'[test] {what}'");

        /// <summary>Whether <paramref name="line"/> is the test event <paramref name="what"/> (whole words).</summary>
        public static bool IsEvent(string line, string what) =>
            line.StartsWith("[test] ", StringComparison.Ordinal) && line.AsSpan(7).StartsWith(what, StringComparison.Ordinal) &&
            (line.Length == 7 + what.Length || line[7 + what.Length] == ' ');

        /// <summary>
        /// Waits for the run to end and returns the started program's exit code. After a hand-over
        /// that is the launcher's (0: the build started); the wait goes on until the build has ended.
        /// </summary>
        public int WaitForExit(int timeoutSeconds = 30)
        {
            var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            bool ended = process.WaitForExit(timeoutSeconds * 1000);
            while (ended && !Ended)
            {
                if (DateTime.UtcNow > until) { ended = false; break; }
                Thread.Sleep(20);
            }
            if (!ended)
                throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.\n--- last lines ---\n{string.Join("\n", Lines.TakeLast(40))}\n--- stderr ---\n{Stderr}");
            if (!process.WaitForExitAsync().Wait(5_000)) throw new TimeoutException("The game exited but its output did not end."); // drains the output readers
            return process.ExitCode;
        }

        public void Dispose()
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
            try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            // A build the launcher handed over to is no child of ours: ended by its id.
            if (HandedOverTo is { } pid && Alive(pid))
                try
                {
                    using var build = Process.GetProcessById(pid);
                    build.Kill(entireProcessTree: true);
                    build.WaitForExit(5000);
                }
                catch (ArgumentException) { }
                catch (InvalidOperationException) { }
            process.Dispose();
            DeleteQuietly(data);
        }
    }
}
