using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// Process start to the first frame on screen: the bare raylib program (bench/BareWindow: a window
/// and one frame of 2,000 quads) against the game's default start (the first frame it has
/// presented, as its timing log says) and the sample game's first screen (embedded back end,
/// content already cached by a run in the set-up). Each invocation is one new process, timed from
/// its start to the line that says so; ending it is not timed. Needs the solution built in
/// Release and a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release
/// --project bench/Benchmarks -- --filter '*ColdStart*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class ColdStartBenchmarks
{
    const string FirstScreen = "[game] 首屏已显示";
    const string GoodStart = "[update] good start";
    string bareDll = "", data = "";
    Process? running;

    /// <summary>
    /// The cases run one after another, so a busy machine moves their ratios; the baseline's set-up
    /// also runs the three in turn and prints the medians and ratios beside the table.
    /// </summary>
    [GlobalSetup(Target = nameof(BareFirstFrame))]
    public void SetupWithTurns()
    {
        Setup();
        var bare = new List<double>();
        var frame = new List<double>();
        var screen = new List<double>();
        var clock = new Stopwatch();
        double Time(Action start)
        {
            clock.Restart();
            start();
            double ms = clock.Elapsed.TotalMilliseconds;
            EndRun();
            return ms;
        }
        for (int turn = 0; turn < 8; turn++)
        {
            bare.Add(Time(BareFirstFrame));
            frame.Add(Time(GameFirstFrame));
            screen.Add(Time(GameFirstScreen));
        }
        static double Median(List<double> v) { v.Sort(); return (v[v.Count / 2] + v[(v.Count - 1) / 2]) / 2; }
        double b = Median(bare), f = Median(frame), s = Median(screen);
        Console.WriteLine($"// in turns (medians of 8): bare first frame {b:0} ms, game first frame {f:0} ms ({f / b:0.00}x), first screen {s:0} ms ({s / b:0.00}x)");
    }

    [GlobalSetup(Targets = [nameof(GameFirstFrame), nameof(GameFirstScreen)])]
    public void Setup()
    {
        bareDll = GameLaunch.Built("bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
        data = Path.Combine(Path.GetTempPath(), "coldstart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The first run builds the back end's content and fills the game's cache; the measured ones find both.
        // It runs on to the content's good start: runs ended before that count against new content,
        // and the measured ones all end early.
        StartGame(GoodStart, timeoutSeconds: 120);
        EndRun();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EndRun();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [IterationCleanup]
    public void EndRun()
    {
        var p = Interlocked.Exchange(ref running, null);
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                // The game ends cleanly on "end"; the bare program ends by itself after its frame.
                try { p.StandardInput.WriteLine("end"); p.StandardInput.Flush(); } catch (IOException) { }
                if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
        }
        finally { p.Dispose(); }
    }

    [Benchmark(Baseline = true)]
    public void BareFirstFrame() => Start(GameLaunch.StartInfo(bareDll, []), "first frame", 60);

    [Benchmark]
    public void GameFirstFrame() => StartGame("[timing] first frame", 60);

    [Benchmark]
    public void GameFirstScreen() => StartGame(FirstScreen, 60);

    // Every run on the same data and cache folders, so the measured runs find the set-up's content;
    // the test channel off, as a player's start has it.
    void StartGame(string until, int timeoutSeconds) =>
        Start(GameLaunch.Game(["--frames", "100000", "--end-on-input"], data, NoTestEvents), until, timeoutSeconds);

    static readonly Dictionary<string, string?> NoTestEvents = new() { ["GAME_APP_TESTEVENTS"] = null };

    /// <summary>
    /// Starts <paramref name="psi"/> and returns when a line of its output starts with
    /// <paramref name="until"/>; when none does, the error carries the program's last lines.
    /// </summary>
    void Start(ProcessStartInfo psi, string until, int timeoutSeconds)
    {
        var p = new Process { StartInfo = psi };
        // The last lines of both streams, for the message of a run that never gets there.
        var tail = new Queue<string>();
        void Keep(string line) { lock (tail) { tail.Enqueue(line); if (tail.Count > 30) tail.Dequeue(); } }
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Keep(e.Data); };
        p.Start();
        running = p;
        p.BeginErrorReadLine();
        var read = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(until, StringComparison.Ordinal)) return true;
                Keep(line);
            }
            return false;
        });
        if (!read.Wait(TimeSpan.FromSeconds(timeoutSeconds)) || !read.Result)
        {
            string last;
            lock (tail) last = string.Join(Environment.NewLine, tail);
            throw new InvalidOperationException($"{Path.GetFileName(psi.ArgumentList[0])} never printed \"{until}\"{(p.HasExited ? $" (exit code {p.ExitCode})" : "")}; its last lines:{Environment.NewLine}{last}");
        }
        // The rest of the output is drained so the process never blocks on a full pipe.
        _ = Task.Run(() => { try { p.StandardOutput.ReadToEnd(); } catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { } });
    }
}
