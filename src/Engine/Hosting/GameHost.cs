using Engine.Text;

namespace Engine;

/// <summary>
/// Owns the engine for one run: binds the main thread, installs the platform's backends, runs
/// frames and shuts everything down (quitting event, components destroyed, preferences flushed).
/// The frame's platform wiring lives here once: input read, frame begun on the renderer at the
/// render stage and presented after the GUI pass, screen size from the renderer before every
/// frame. Hosts only choose the <see cref="HostPlatform"/> and drive the frames.
/// Only one host is live at a time; making a new one resets the engine.
/// </summary>
public abstract class GameHost : IDisposable
{
    static GameHost? current;
    readonly HostPlatform platform;
    readonly float dpiSetting;
    readonly Action<LifecycleEvent> reportLifecycle = App.RaiseLifecycle;
    int lastWidth, lastHeight;
    bool disposed;

    protected GameHost(HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        current?.Dispose();
        current = this;
        this.platform = platform;
        // Read once: a settings read builds strings, and the idle frame allocates nothing.
        dpiSetting = Settings.GetFloat("Screen.Dpi", 0);
        ResetEngine();
        TestEvents.Enabled = Settings.GetBool(TestEvents.Setting, false);
        MainThread.Bind();
        var renderer = platform.Renderer;
        Graphics.Backend = renderer;
        Input.Backend = platform.Input;
        Audio.Install(platform.Audio);
        Video.VideoDecoding.Decoder = platform.Video;
        Font.UseDefaultFactory(platform.DefaultGlyphs);
        EngineLoop.ReadInput = Input.Read;
        EngineLoop.AddSystem(FrameStage.Render, () => renderer.BeginFrame(Graphics.ClearColor));
        EngineLoop.Present = renderer.EndFrame;
        EngineLoop.AddSystem(FrameStage.FrameEnd, TestEvents.EndFrame);
        UpdateScreen();
        Screen.ReadSafeInsetsSetting();
        // The first size is the view's own, not a change.
        (lastWidth, lastHeight) = (Screen.Width, Screen.Height);
        App.QuitRequested = () => QuitRequested = true;
        platform.RegisterPlugins?.Invoke();
        if (platform.ShowToast != null) Toasts.Shown += platform.ShowToast;
        Clipboard.UseBackend(platform.Clipboard);
        App.UseHostDevice(platform.Device);
    }

    /// <summary>What this host runs on.</summary>
    public HostPlatform Platform => platform;

    /// <summary>The host that is running, if any.</summary>
    public static GameHost? Current => current;

    /// <summary>Set by <see cref="App.Quit"/>; the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; protected set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(float deltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(GameHost));
        UpdateScreen();
        if (Screen.Width != lastWidth || Screen.Height != lastHeight)
        {
            (lastWidth, lastHeight) = (Screen.Width, Screen.Height);
            App.RaiseLifecycle(LifecycleEvent.Resize);
        }
        platform.Lifecycle?.Poll(reportLifecycle);
        EngineLoop.RunFrame(deltaSeconds);
    }

    /// <summary>The view's size and dots per inch, from the renderer; the setting Screen.Dpi (as the host started) overrides the display's.</summary>
    void UpdateScreen()
    {
        float dpi = dpiSetting > 0 ? dpiSetting : platform.Renderer.Dpi;
        Screen.Set(platform.Renderer.Width, platform.Renderer.Height, dpi);
    }

    /// <summary>Every subsystem that joined the reset registry puts its state back (see <see cref="EngineReset"/>).</summary>
    static void ResetEngine() => EngineReset.ResetAll();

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
            EngineReset.ResetFrameLoop();
            MainThread.Unbind();
            if (current == this)
            {
                current = null;
                App.UseHostDevice(null);
                Clipboard.UseBackend(null);
            }
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Backend clean-up after the scene is gone.</summary>
    protected virtual void OnShutdown() { }
}
