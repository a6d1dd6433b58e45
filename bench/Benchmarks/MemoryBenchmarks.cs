using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// Peak memory of a whole process at the same point: the bare raylib program (bench/BareWindow: the
/// 1280 x 720 window and its 2,000 quads) after <see cref="IdleFrames"/> frames, against the game's
/// default start after as many frames of its idle first screen (embedded back end, content already
/// cached by a run in the set-up, the test channel off). The peak is the kernel's high-water mark
/// (VmHWM of /proc/PID/status), read by each program between two frames when asked "memory" on
/// standard input; beside it the breakdown: anonymous and file-backed memory, the collector's heap,
/// what was live at its last collection, and the methods compiled per second while idle. Needs the
/// solution built in Release and a display: <c>xvfb-run -a -s "-screen 0 1280x720x24 -noreset"
/// dotnet run -c Release --project bench/Benchmarks -- --filter '*Memory*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public partial class MemoryBenchmarks
{
    /// <summary>Frames after the first screen (the bare program: after its first frame) at which the peak is read.</summary>
    public const int IdleFrames = 300;

    /// <summary>Frames after that over which the compiled methods are counted again (the first count is over the idle frames before the peak).</summary>
    public const int JitFrames = 120;

    const string FirstScreen = "[game] 首屏已显示";
    const int Turns = 5;
    string bareDll = "", data = "";

    /// <summary>The figures of one run: the memory line at the peak reading and the JIT rate after it.</summary>
    public sealed record Reading(long PeakKib, long AnonKib, long FileKib, long GcHeap, long GcCommitted, long GcLive, double JitPerSecondFirst, double JitPerSecond);

    /// <summary>
    /// The bare program and the game run in turns, so a busy machine moves both alike; the medians,
    /// the ratio of the peaks and the breakdown are printed beside the table.
    /// </summary>
    [GlobalSetup(Target = nameof(BareIdle))]
    public void SetupWithTurns()
    {
        Setup();
        var bare = new List<Reading>();
        var game = new List<Reading>();
        for (int turn = 0; turn < Turns; turn++)
        {
            bare.Add(Measure(BareStart(), "first frame"));
            game.Add(Measure(GameStart(), FirstScreen));
        }
        Reading b = Median(bare), g = Median(game);
        Console.WriteLine($"// load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"// in turns (medians of {Turns}): peak RSS bare {b.PeakKib / 1024.0:0.0} MiB, game {g.PeakKib / 1024.0:0.0} MiB ({(double)g.PeakKib / b.PeakKib:0.00}x)");
        foreach (var (what, r) in new[] { ("bare", b), ("game", g) })
            Console.WriteLine($"//   {what}: anon {r.AnonKib / 1024.0:0.0} MiB, file {r.FileKib / 1024.0:0.0} MiB, GC heap {r.GcHeap / 1048576.0:0.0} MB " +
                              $"(committed {r.GcCommitted / 1048576.0:0.0}, live {r.GcLive / 1048576.0:0.0}), methods compiled a second while idle: {r.JitPerSecondFirst:0} in the first {IdleFrames} frames, {r.JitPerSecond:0.0} in the {JitFrames} after");
        Console.WriteLine("//   peaks: bare " + string.Join(", ", bare.Select(r => (r.PeakKib / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)))
                          + "; game " + string.Join(", ", game.Select(r => (r.PeakKib / 1024.0).ToString("0.0", CultureInfo.InvariantCulture))) + " MiB");
    }

    [GlobalSetup(Target = nameof(GameIdle))]
    public void Setup()
    {
        bareDll = GameLaunch.Built("bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        data = Path.Combine(Path.GetTempPath(), "memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The first run builds the back end's content and fills the game's cache; the measured ones find
        // both. Its idle frames take it past the content's good start, after which early ends do not count.
        Measure(GameStart(), FirstScreen, timeoutSeconds: 120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Start, <see cref="IdleFrames"/> frames of the bare window and the memory reading (the table's time is only that).</summary>
    [Benchmark(Baseline = true)]
    public Reading BareIdle() => Measure(BareStart(), "first frame");

    [Benchmark]
    public Reading GameIdle() => Measure(GameStart(), FirstScreen);

    ProcessStartInfo BareStart() => GameLaunch.StartInfo(bareDll, ["1000000000", "--end-on-input"]);

    ProcessStartInfo GameStart() =>
        GameLaunch.Game(["--frames", "100000000", "--end-on-input"], data, new Dictionary<string, string?> { ["GAME_APP_TESTEVENTS"] = null });

    static Reading Median(List<Reading> runs)
    {
        static T Mid<T>(IEnumerable<T> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
        return new Reading(Mid(runs.Select(r => r.PeakKib)), Mid(runs.Select(r => r.AnonKib)), Mid(runs.Select(r => r.FileKib)),
            Mid(runs.Select(r => r.GcHeap)), Mid(runs.Select(r => r.GcCommitted)), Mid(runs.Select(r => r.GcLive)), Mid(runs.Select(r => r.JitPerSecondFirst)), Mid(runs.Select(r => r.JitPerSecond)));
    }

    /// <summary>Runs <paramref name="psi"/> to the line <paramref name="ready"/>, then reads its memory <see cref="IdleFrames"/> frames later and ends it.</summary>
    static Reading Measure(ProcessStartInfo psi, string ready, int timeoutSeconds = 60)
    {
        using var p = new Process { StartInfo = psi };
        var lines = new BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        try
        {
            string Next(string prefix)
            {
                while (true)
                {
                    var left = TimeSpan.FromSeconds(timeoutSeconds) - deadline.Elapsed;
                    if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
                        throw new InvalidOperationException($"{Path.GetFileName(psi.ArgumentList[0])} never printed \"{prefix}\"");
                    if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
                }
            }
            Dictionary<string, double> Ask()
            {
                p.StandardInput.WriteLine("memory");
                p.StandardInput.Flush();
                return Parse(Next("memory:"));
            }
            Dictionary<string, double> After(double frame)
            {
                while (true)
                {
                    var m = Ask();
                    if (m["frame"] >= frame) return m;
                    Thread.Sleep(20);
                }
            }
            Next(ready);
            var start = Ask();
            var clock = Stopwatch.StartNew();
            var peak = After(start["frame"] + IdleFrames);
            double first = clock.Elapsed.TotalSeconds;
            clock.Restart();
            var later = After(peak["frame"] + JitFrames);
            double seconds = clock.Elapsed.TotalSeconds;
            return new Reading((long)peak["peak-rss"], (long)peak["anon"], (long)peak["file"], (long)peak["gc-heap"], (long)peak["gc-committed"],
                (long)peak["gc-live"], (peak["jit-methods"] - start["jit-methods"]) / Math.Max(first, 1e-3),
                (later["jit-methods"] - peak["jit-methods"]) / Math.Max(seconds, 1e-3));
        }
        finally
        {
            try { p.StandardInput.WriteLine("end"); p.StandardInput.Flush(); } catch (IOException) { }
            if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>The figures of a memory line: "name value" pairs after "memory:", separated by commas.</summary>
    static Dictionary<string, double> Parse(string line)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (Match m in Figure().Matches(line))
            values[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        foreach (var key in new[] { "frame", "peak-rss", "anon", "file", "gc-heap", "gc-committed", "gc-live", "jit-methods" })
            if (!values.ContainsKey(key)) throw new InvalidDataException($"the memory line has no {key}: {line}");
        return values;
    }

    [GeneratedRegex(@"([a-z-]+) (-?\d+)")]
    private static partial Regex Figure();
}
