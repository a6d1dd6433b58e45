namespace Engine;

/// <summary>
/// Owns the engine for one run: binds the main thread, installs the backends, runs frames and
/// shuts everything down (quitting event, components destroyed, preferences flushed).
/// Only one host is live at a time; making a new one resets the engine.
/// </summary>
public abstract class GameHost : IDisposable
{
    static GameHost? current;
    bool disposed;

    protected GameHost(IRenderBackend renderer, IInputBackend input, IAudioBackend audio)
    {
        current?.Dispose();
        current = this;
        ResetEngine();
        MainThread.Bind();
        Graphics.Backend = renderer;
        Input.Backend = input;
        Audio.Install(audio);
        Video.VideoDecoding.Decoder = new Video.FfmpegVideoDecoder();
        EngineLoop.ReadInput = Input.Read;
        EngineLoop.Present = null;
        Screen.Set(renderer.Width, renderer.Height, 0);
        App.QuitRequested = () => QuitRequested = true;
        // The desktop stand-ins for the device plug-ins; tests may replace them after this.
        DesktopPlugins.RegisterAll();
        Toasts.Shown += UI.ToastOverlay.OnToast;
    }

    /// <summary>The host that is running, if any.</summary>
    public static GameHost? Current => current;

    /// <summary>Set by <see cref="App.Quit"/>; the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; protected set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(float deltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(GameHost));
        EngineLoop.RunFrame(deltaSeconds);
    }

    static void ResetEngine()
    {
        if (Scenes.Loaded.Count > 0) Scenes.DestroyAll();
        EngineLoop.Reset();
        MainThread.Clear();
        Scenes.Reset();
        Input.Reset();
        Layers.ResetDefaults();
        App.Reset();
        Prefs.Reset();
        SpriteAtlas.ResetRequests();
        Log.ResetListeners();
        PluginBridge.Reset();
        Toasts.Reset();
        Analytics.Reset();
        Log.Enabled = true;
        Time.Reset(scriptedClock: false);
        Graphics.ClearColor = new Color(0.08f, 0.08f, 0.1f, 1);
    }

    protected static void UseScriptedClock() => Time.Reset(scriptedClock: true);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            App.RaiseQuitting();
            Scenes.DestroyAll();
            EngineLoop.FlushDestroys();
            Prefs.Save();
            Audio.Shutdown();
            OnShutdown();
        }
        finally
        {
            EngineLoop.Reset();
            MainThread.Clear();
            MainThread.Unbind();
            if (current == this) current = null;
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Backend clean-up after the scene is gone.</summary>
    protected virtual void OnShutdown() { }
}

/// <summary>Input for headless runs: tests set the mouse, keys, text and touches for the next frame.</summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly List<Touch> touches = new();
    readonly List<Key> pressed = new(), released = new();
    readonly HashSet<Key> held = new();
    readonly System.Text.StringBuilder text = new();
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    System.Numerics.Vector2 scroll;

    public System.Numerics.Vector2 MousePosition { get; set; }

    /// <summary>Touches reported in the next frame only (give each its phase).</summary>
    public void AddTouch(Touch t) => touches.Add(t);

    public void AddTouch(int fingerId, System.Numerics.Vector2 position, TouchPhase phase, System.Numerics.Vector2 delta = default) =>
        touches.Add(new Touch { fingerId = fingerId, position = position, phase = phase, deltaPosition = delta, tapCount = 1 });

    public void MouseDown(int button = 0) { mouseHeld[button] = true; mousePressed[button] = true; }
    public void MouseUp(int button = 0) { mouseHeld[button] = false; mouseReleased[button] = true; }
    public void Scroll(System.Numerics.Vector2 delta) => scroll += delta;
    public void KeyDown(Key k) { held.Add(k); pressed.Add(k); }
    public void KeyUp(Key k) { held.Remove(k); released.Add(k); }
    public void Type(string s) => text.Append(s);

    public void Poll(InputFrame frame)
    {
        frame.MousePosition = MousePosition;
        for (int i = 0; i < 3; i++)
        {
            frame.MouseHeld[i] = mouseHeld[i];
            frame.MousePressed[i] = mousePressed[i];
            frame.MouseReleased[i] = mouseReleased[i];
            mousePressed[i] = mouseReleased[i] = false;
        }
        frame.ScrollDelta = scroll; scroll = default;
        frame.Text.Append(text); text.Clear();
        frame.KeysHeld.Clear();
        foreach (var k in held) frame.KeysHeld.Add(k);
        foreach (var k in pressed) frame.KeysPressed.Add(k);
        foreach (var k in released) frame.KeysReleased.Add(k);
        pressed.Clear(); released.Clear();
        frame.Touches.AddRange(touches);
        touches.Clear();
    }
}

/// <summary>
/// Runs the engine without a window: fixed frame time, scripted input and clock, a counting
/// renderer, and a fresh data folder. Tests make one per test and dispose it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly bool ownsDataFolder;

    public HeadlessHost(float frameTime = 1f / 60f, string? dataFolder = null, int width = 1280, int height = 720)
        : this(new HeadlessRenderBackend { Width = width, Height = height }, new ScriptedInput(), new HeadlessAudioBackend(), frameTime, dataFolder) { }

    HeadlessHost(HeadlessRenderBackend renderer, ScriptedInput input, HeadlessAudioBackend audio, float frameTime, string? dataFolder)
        : base(renderer, input, audio)
    {
        Renderer = renderer;
        Audio = audio;
        Input = input;
        FrameTime = frameTime;
        UseScriptedClock();
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
            ownsDataFolder = true;
        }
        DataFolder = dataFolder;
        Settings.Set("App.PersistentDataPath", Path.Combine(dataFolder, "data"));
        Settings.Set("App.TemporaryCachePath", Path.Combine(dataFolder, "cache"));
        EngineLoop.Present = () => { renderer.EndFrame(); };
        Engine.Video.VideoDecoding.Decoder = VideoDecoder;
        EngineLoop.AddSystem(FrameStage.Render, () => renderer.BeginFrame(Graphics.ClearColor));
    }

    public HeadlessRenderBackend Renderer { get; }
    public ScriptedInput Input { get; }

    /// <summary>Makes up frames at each clip's rate; tests describe clips on it or install ffmpeg's decoder instead.</summary>
    public Engine.Video.HeadlessVideoDecoder VideoDecoder { get; } = new();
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
