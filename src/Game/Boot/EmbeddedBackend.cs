using System.Collections;
using DevServer;
using Engine;

namespace Game.Boot;

/// <summary>
/// The local back end run inside the game process: used when no version service is configured
/// (setting Boot.VersionServiceUrl empty, no --backend flag). It binds loopback on free ports,
/// builds and serves the sample content with the signed hot-fix image, and points the game's
/// settings at itself. Setting LocalBackend.Args (flag --backend-args) passes options to it,
/// for example "--published-version 1.0.1" or "--fault channel:404".
/// </summary>
public static class EmbeddedBackend
{
    static DevBackend? current;
    static Task<DevBackend>? early;

    public static DevBackend? Current => current;

    public static bool Wanted => string.IsNullOrWhiteSpace(Settings.Get("Boot.VersionServiceUrl"));

    /// <summary>Starts the back end on a pool thread; the game settings are applied on the main thread by <see cref="Apply"/>.</summary>
    public static Task<DevBackend> StartAsync() => Task.Run(async () =>
    {
        var options = DevServerOptions.Parse(SplitArgs(Settings.Get("LocalBackend.Args") ?? ""));
        if (options.Get("published-version", "") == "") options.Set("published-version", App.Version);
        // Built content, signing keys and staging live with the game's own data.
        if (options.Get("data", "") == "") options.Set("data", Path.Combine(App.PersistentDataPath, "local-backend"));
        // A newer published version is packed from this program's own folder: the desktop form of the app update.
        if (options.Get("package-source", "") == "") options.Set("package-source", AppContext.BaseDirectory);
        // The order service signs for the partner id this build pays as.
        if (options.Get("sdk-partner", "") == "") options.Set("sdk-partner", vessa.sdk.WXSdkManager.partnerID);
        if (Settings.GetBool("LocalBackend.Watch", false)) WatchSources(options);
        var backend = new DevBackend(options);
        // The warm-up request runs beside the content build instead of after it.
        Task warmUp = Task.CompletedTask;
        try { backend.Start(b => warmUp = Task.Run(() => WarmUpHttpAsync(b))); }
        catch
        {
            backend.Dispose();
            throw;
        }
        await warmUp;
        return backend;
    });

    /// <summary>
    /// The edit loop: the back end watches the sources it builds from, by default the checkout's
    /// content/ and src/Hotfix (found above the program's folder) rather than the copy beside the program.
    /// </summary>
    static void WatchSources(DevServerOptions options)
    {
        options.Set("watch", "true");
        var checkout = FindCheckout(AppContext.BaseDirectory);
        if (options.Get("content-source", "") == "" && checkout != null) options.Set("content-source", Path.Combine(checkout, "content"));
        if (options.Get("hotfix-project", "") == "" && checkout != null) options.Set("hotfix-project", Path.Combine(checkout, "src", "Hotfix"));
        if (checkout == null) Console.Error.WriteLine("[watch] no checkout (Client.slnx) above " + AppContext.BaseDirectory + ": watching the content beside the program, and no code");
    }

    static string? FindCheckout(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// Starts the back end before the window is opened, so the two start-ups overlap; the boot
    /// scene takes the task with <see cref="TakeEarlyStart"/>. Does nothing when a version service is configured.
    /// </summary>
    public static void StartEarly()
    {
        if (!Wanted || early != null) return;
        BootTiming.Mark("local back end starting");
        early = StartAsync();
    }

    /// <summary>The start begun by <see cref="StartEarly"/>, once; null when there was none.</summary>
    public static Task<DevBackend>? TakeEarlyStart() => Interlocked.Exchange(ref early, null);

    /// <summary>
    /// One request to the version service's unused path while the window opens, through the
    /// game's own request client: the first request through the client and the listener costs
    /// several times what the next ones do, and the boot chain's first request would pay it (it
    /// also finds the connection open). Failing only loses the head start.
    /// </summary>
    static Task WarmUpHttpAsync(DevBackend backend) =>
        backend.Versions?.BaseUrl is { } url ? WebRequest.WarmUpAsync(url + "/warm-up", TimeSpan.FromSeconds(2)) : Task.CompletedTask;

    public static void Apply(DevBackend backend)
    {
        current = backend;
        foreach (var (key, value) in backend.GameSettings()) Settings.Set(key, value);
        Log.Info($"[backend] local back end: version service {backend.Versions?.BaseUrl}, content {backend.Content?.BaseUrl}, gateway {backend.Options.Host}:{backend.Gateway.Port}");
    }

    public static void Stop()
    {
        var b = Interlocked.Exchange(ref current, null);
        b?.Dispose();
        // Started early but never taken (the run ended before its first scene): its ports close too.
        if (TakeEarlyStart() is { } pending)
        {
            try
            {
                if (pending.Wait(TimeSpan.FromSeconds(10))) pending.CompletedResult().Dispose();
            }
            catch (AggregateException) { }
        }
    }

    /// <summary>Splits on spaces, keeping "quoted parts" together.</summary>
    public static List<string> SplitArgs(string text)
    {
        var list = new List<string>();
        var sb = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        foreach (var c in text)
        {
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) list.Add(sb.ToString());
                sb.Clear();
                any = false;
                continue;
            }
            sb.Append(c);
            any = true;
        }
        if (any) list.Add(sb.ToString());
        return list;
    }
}

/// <summary>
/// First object of the default start: marks the first frame for the timing log once it was
/// presented, waits for the embedded back end when one is starting, then loads the update screen.
/// </summary>
public sealed class BootLoader : Component
{
    Task<DevBackend>? starting;
    bool firstFrame = true;

    public static void Build() => new SceneObject("Boot").AddComponent<BootLoader>();

    protected override void OnCreate()
    {
        starting = EmbeddedBackend.TakeEarlyStart();
        if (starting == null && EmbeddedBackend.Wanted)
        {
            BootTiming.Mark("local back end starting");
            starting = EmbeddedBackend.StartAsync();
        }
        StartRoutine(MarkFirstFrame());
    }

    /// <summary>End-of-frame waits resume after the frame was presented, which is when the player sees it.</summary>
    static IEnumerator MarkFirstFrame()
    {
        yield return Wait.EndOfFrame;
        BootTiming.FirstFrame();
        // The update screen's text needs the font a few frames on; reading it beside the first
        // frame slowed that frame down.
        Engine.Text.Font.PrepareDefaultRasterizer();
    }

    protected override void OnUpdate()
    {
        if (firstFrame)
        {
            firstFrame = false;
            if (starting == null) FirstScene.Load();
            return;
        }
        if (starting is not { IsCompleted: true } task) return;
        starting = null;
        if (task.IsCompletedSuccessfully)
        {
            EmbeddedBackend.Apply(task.CompletedResult());
            BootTiming.Mark("local back end ready");
        }
        else Log.Error("[backend] the local back end could not start: " + task.Exception?.GetBaseException().Message);
        FirstScene.Load();
    }
}
