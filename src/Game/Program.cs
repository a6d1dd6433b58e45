using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Game;

/// <summary>
/// Entry point: reads the flags and settings, opens the window (or runs headless) and builds
/// the first scene. Run modes are small methods here so new ones (an embedded back end, other
/// start scenes) slot in beside them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("Game: " + e.Message);
            Console.Error.WriteLine(GameOptions.FullUsage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.FullUsage);
            return 0;
        }

        // The desktop's folders, device facts and reachability, before anything reads a folder.
        App.UseDevice(DesktopDevice.Instance);
        // settings.json beside the program; GAME_* environment variables override each key.
        Settings.LoadFile(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        // The trusted hot-fix publisher key, written by the build beside the program.
        Settings.LoadFile(Path.Combine(AppContext.BaseDirectory, "hotfix.settings.json"));
        if (options.Backend != null) Settings.Set("Boot.VersionServiceUrl", options.Backend);
        if (options.BackendArgs != null) Settings.Set("LocalBackend.Args", options.BackendArgs);
        if (options.TestBuild) Settings.Set("App.TestBuild", "true");
        if (options.Watch) Settings.Set("LocalBackend.Watch", "true");
        if (options.TestEvents) Settings.Set(TestEvents.Setting, "true");
        // A newer build installed by the app update takes over.
        if (!options.Help && Game.Boot.InstalledBuild.FindNewer() is { } installed) return HandOver(installed, args, options);
        int code;
        try { code = Run(options); }
        finally { Game.Boot.EmbeddedBackend.Stop(); }
        return restart ? RestartIntoInstalled(args, options) : code;
    }

    // The player asked to restart into a version the app update installed (App.Restart).
    static volatile bool restart;

    /// <summary>The window is closed and the back end stopped: the installed build runs in this program's place.</summary>
    static int RestartIntoInstalled(string[] args, GameOptions options)
    {
        if (Game.Boot.InstalledBuild.FindNewer(afterHandOver: true) is not { } folder)
        {
            Console.Error.WriteLine("Game: a restart into the installed update was asked, but no newer installed build is there; start the game again.");
            return 1;
        }
        Console.WriteLine("launcher: restarting into the installed update");
        return HandOver(folder, args, options);
    }

    /// <summary>
    /// The installed build runs in this program's place. A run that ends by itself (a smoke run)
    /// waits for it and passes its exit code on; any other run ends here once the build has
    /// started, so no window-less program is left behind it: the build has this program's
    /// standard streams, and a driven run's lines read for it already go with it.
    /// </summary>
    static int HandOver(string folder, string[] args, GameOptions options)
    {
        if (options.Bounded && !options.EndOnInput) return Game.Boot.InstalledBuild.Run(folder, args);
        List<string> handed;
        lock (inputGate)
        {
            handedOver = true;
            handed = new List<string>(inputPending);
            inputPending.Clear();
        }
        Game.Boot.InstalledBuild.Start(folder, args, handed);
        return 0;
    }

    static int Run(GameOptions options)
    {
        if (options.HeadlessFrames is int frames) return RunHeadless(options, frames);

        if (!DesktopHost.CanOpenWindow(out var reason)) return WithoutWindow(options, reason);
        return RunWindow(options);
    }

    /// <summary>No window here: say why, and run the same scene headless unless the run needs pixels.</summary>
    static int WithoutWindow(GameOptions options, string reason)
    {
        Console.Error.WriteLine($"Game: cannot open the window ({reason}).");
        if (options.ScreenshotPath != null)
        {
            Console.Error.WriteLine("Game: a screenshot needs a window; run under a display (scripts/run-game.sh --xvfb ...).");
            return 3;
        }
        int frames = options.Frames ?? 60;
        Console.Error.WriteLine($"Game: running {frames} frames on the headless host instead (ask for it with --headless N).");
        return RunHeadless(options, frames);
    }

    static int RunWindow(GameOptions options)
    {
        var clock = Stopwatch.StartNew();
        // The back end starts on the pool while the window opens; the script rewriter is compiled
        // there once the window is open (it is needed only after the content arrived, and beside the
        // window's start-up it slowed that down).
        bool boot = options.Scene == StartScenes.Default;
        if (boot) Game.Boot.EmbeddedBackend.StartEarly();
        DesktopHost window;
        try { window = new DesktopHost(); }
        catch (InvalidOperationException e) { return WithoutWindow(options, e.Message); }
        using var host = window;
        if (boot) Game.Boot.StartupWarmUp.Begin();
        Loom.Initialize(); // the main-thread dispatcher exists before any pool thread asks for it
        Game.Platform.SdkStandIn.Register();
        var errors = new ErrorCounter(); // after the host: a new host clears the log's listeners
        App.TargetFrameRate = Settings.GetInt("App.TargetFrameRate", App.TargetFrameRate);
        Console.WriteLine(host.AudioReady ? "audio: device open" : "audio: no device, running silent");
        StartScenes.Build(options.Scene);
        using var keyShots = options.ScreenshotPath is { } shotPath ? Screenshot.OnKey(host.Renderer, shotPath) : null;
        if (options.EndOnInput) EndOnInputLine();
        host.KeepLastFrame = options.ScreenshotPath != null;
        host.Run(options.Frames ?? 0);
        restart = App.RestartRequested;

        if (options.ScreenshotPath is { } path)
        {
            var pixels = host.Renderer.ReadPixels(out int w, out int h);
            try
            {
                Screenshot.WritePng(path, pixels, w, h);
                Console.WriteLine($"screenshot: {Path.GetFullPath(path)} ({w}x{h})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Game: could not write the screenshot {path}: {e.Message}");
                return 1;
            }
        }
        if (options.Bounded)
        {
            double seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"window: {host.FramesRun} frames at {Screen.Width}x{Screen.Height} in {seconds:0.00} s " +
                              $"({host.FramesRun / Math.Max(seconds, 1e-6):0} fps with start-up), {host.Renderer.DrawCalls} draw calls in the last frame, {errors.Count} errors");
        }
        return options.Bounded && errors.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Reads standard input on a background thread; the line "end" asks the main thread to end the run,
    /// so a driven run stops when its driver is done instead of waiting out a frame count. With the
    /// test channel on, the line "frame" is answered by "[test] frame F asked" after the next whole frame;
    /// the line "memory" by a <see cref="MemoryReport"/> line.
    /// </summary>
    static void EndOnInputLine()
    {
        // Lines the launcher of this build read for it before it started it.
        var handed = Environment.GetEnvironmentVariable(Game.Boot.InstalledBuild.HandedInputVariable);
        if (!string.IsNullOrEmpty(handed))
            foreach (var line in handed.Split('\n'))
                if (!TakeInputLine(line)) return;
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                    if (!TakeInputLine(line)) return;
            }
            catch (IOException) { }
        })
        { IsBackground = true, Name = "end-on-input" };
        reader.Start();
    }

    /// <summary>Acts on one line of a driven run's input; false once the run was asked to end.</summary>
    static bool TakeInputLine(string line)
    {
        lock (inputGate)
        {
            // Read after the installed build took over the standard input: it was meant for the build.
            if (handedOver) return false;
            // Between the end of this run and the start of the installed build: kept for it.
            if (restart || App.RestartRequested) { inputPending.Add(line); return true; }
        }
        var word = line.Trim();
        if (word == "end")
        {
            Console.WriteLine("end: asked on standard input");
            MainThread.Post(App.Quit);
            return false;
        }
        // A driver's count of frames: a whole frame runs after the request before the answer.
        if (word == "frame") MainThread.Post(() => TestEvents.Frame("asked"));
        // A measuring driver's look at the memory, taken between two frames.
        else if (word == "memory") MainThread.Post(() => Console.WriteLine(MemoryReport.Line(Time.FrameCount)));
        return true;
    }

    static readonly object inputGate = new();
    static readonly List<string> inputPending = new();
    static bool handedOver;

    static int RunHeadless(GameOptions options, int frames)
    {
        var clock = Stopwatch.StartNew();
        int rate = Settings.GetInt("App.TargetFrameRate", 60);
        // The same plug-ins as the window, so the scene behaves as it does there.
        using var host = new HeadlessHost(frameTime: 1f / (rate > 0 ? rate : 60), registerPlugins: DesktopPlugins.RegisterAll,
            device: DesktopDevice.Instance);
        Loom.Initialize();
        Game.Platform.SdkStandIn.Register();
        var errors = new ErrorCounter();
        StartScenes.Build(options.Scene);
        RunPaced(host, frames, paced: !options.Fast);
        var marks = BootTiming.Marks;
        var reached = marks.Count > 0 ? $", start-up reached \"{marks[^1].What}\"" : "";
        Console.WriteLine($"headless: {frames} frames{(options.Fast ? " as fast as possible" : $" at {1 / host.FrameTime:0} per second")}, " +
                          $"game time {Time.GameTime:0.00} s, {host.Renderer.DrawCalls} draw calls in the last frame, " +
                          $"{errors.Count} errors, {clock.Elapsed.TotalSeconds:0.000} s{reached}");
        return errors.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Frames of the host's frame time; paced, each starts on its due time, so requests,
    /// downloads and the back end get the real time the same number of frames has in a window.
    /// </summary>
    static void RunPaced(HeadlessHost host, int frames, bool paced)
    {
        var clock = Stopwatch.StartNew();
        double due = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Frames(1);
            if (!paced) continue;
            due += host.FrameTime;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // Behind after a long frame: carry on from now rather than catch up in a burst.
            else if (wait < -host.FrameTime) due = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Counts errors, failed asserts and exceptions logged from any thread.</summary>
    sealed class ErrorCounter
    {
        int count;

        public ErrorCounter() => Log.MessageReceivedThreaded += (_, _, type) =>
        {
            if (type is LogType.Error or LogType.Assert or LogType.Exception) Interlocked.Increment(ref count);
        };

        public int Count => Volatile.Read(ref count);
    }
}
