namespace Engine;

/// <summary>
/// Runs the engine without a window: fixed frame time, scripted input and clock, a counting
/// renderer, and a fresh data folder. Tests make one per test and dispose it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly bool ownsDataFolder;

    /// <param name="frameTime">Seconds each frame of <see cref="Frames"/> lasts.</param>
    /// <param name="dataFolder">Where the data and cache folders go; null makes (and later deletes) a fresh one.</param>
    /// <param name="width">Width of the view in pixels.</param>
    /// <param name="height">Height of the view in pixels.</param>
    /// <param name="registerPlugins">Stand-ins for the device plug-ins (none by default; tests register their own).</param>
    /// <param name="defaultGlyphs">The default font's rasteriser (box glyphs by default).</param>
    /// <param name="device">The device facts and reachability (a <see cref="HeadlessDevice"/> by default; its folders are the data folder's).</param>
    public HeadlessHost(float frameTime = 1f / 60f, string? dataFolder = null, int width = 1280, int height = 720,
        Action? registerPlugins = null, Func<Text.IGlyphRasterizer?>? defaultGlyphs = null, IDeviceBackend? device = null)
        : this(new HostPlatform
        {
            Renderer = new HeadlessRenderBackend { Width = width, Height = height },
            Input = new ScriptedInput(),
            Audio = new HeadlessAudioBackend(),
            Video = new Video.HeadlessVideoDecoder(),
            RegisterPlugins = registerPlugins,
            DefaultGlyphs = defaultGlyphs,
            Device = device ?? new HeadlessDevice(),
            Lifecycle = new ScriptedLifecycle(),
        }, frameTime, dataFolder)
    { }

    HeadlessHost(HostPlatform platform, float frameTime, string? dataFolder) : base(platform)
    {
        Renderer = (HeadlessRenderBackend)platform.Renderer;
        Input = (ScriptedInput)platform.Input;
        Audio = (HeadlessAudioBackend)platform.Audio;
        VideoDecoder = (Video.HeadlessVideoDecoder)platform.Video;
        Lifecycle = (ScriptedLifecycle)platform.Lifecycle!;
        FrameTime = frameTime;
        UseScriptedClock();
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
            ownsDataFolder = true;
        }
        DataFolder = dataFolder;
        if (platform.Device is HeadlessDevice d) (d.DataRoot, d.CacheRoot) = (Path.Combine(dataFolder, "data"), Path.Combine(dataFolder, "cache"));
        Settings.Set("App.PersistentDataPath", Path.Combine(dataFolder, "data"));
        Settings.Set("App.TemporaryCachePath", Path.Combine(dataFolder, "cache"));
    }

    public HeadlessRenderBackend Renderer { get; }

    /// <summary>Focus, suspend, resume and low-memory reports a test makes; delivered at the start of the next frame.</summary>
    public ScriptedLifecycle Lifecycle { get; }

    /// <summary>The device facts and reachability <see cref="App"/> reads while this host runs.</summary>
    public IDeviceBackend Device => Platform.Device!;
    public ScriptedInput Input { get; }

    /// <summary>Makes up frames at each clip's rate; tests describe clips on it or install ffmpeg's decoder instead.</summary>
    public Video.HeadlessVideoDecoder VideoDecoder { get; }

    /// <summary>The record of what played.</summary>
    public HeadlessAudioBackend Audio { get; }
    public float FrameTime { get; set; }
    public string DataFolder { get; }

    /// <summary>Runs <paramref name="count"/> frames of <see cref="FrameTime"/>.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) RunFrame(FrameTime);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, sleeping a little between frames so
    /// work on other threads (sockets, HTTP) can finish. False when the budget ran out.
    /// </summary>
    public bool RunUntil(Func<bool> done, float timeoutSeconds = 10f, int sleepMs = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            RunFrame(FrameTime);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return true;
    }

    protected override void OnShutdown()
    {
        Settings.Set("App.PersistentDataPath", null);
        Settings.Set("App.TemporaryCachePath", null);
        if (ownsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
