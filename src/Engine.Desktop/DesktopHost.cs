using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop.Fonts;
using Engine.Desktop.Video;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a native window through raylib.
/// <para>
/// Settings: Window.Width and Window.Height (default 1280 x 720), Window.VSync (default true),
/// Window.Resizable (default true), Window.MinWidth and Window.MinHeight (default 600 x 340, the
/// size below which the 1280 x 720 layouts' smallest text would drop under 9 pixels),
/// Window.FullScreen (default false; F11 switches, and game code sets <see cref="Screen.FullScreen"/>) and
/// Raylib.LogLevel (raylib's own console output: trace, debug, info, warning, error, none;
/// default warning). The title is <see cref="App.ProductName"/>; the frame rate follows
/// <see cref="App.TargetFrameRate"/>, read every frame so game code can change it.
/// </para>
/// <para>
/// Opening a window without a display kills the process inside native code, so callers ask
/// <see cref="CanOpenWindow"/> first and fall back to the headless host.
/// </para>
/// </summary>
public sealed class DesktopHost : GameHost
{
    /// <summary>The longest frame time handed to the engine; longer stalls (dragging the window, a debugger) are cut.</summary>
    public const float MaxFrameTime = 0.25f;

    readonly RaylibRenderBackend renderer;
    bool windowOpen;

    public DesktopHost() : this(new RaylibRenderBackend(Settings.GetInt("Window.Width", 1280), Settings.GetInt("Window.Height", 720))) { }

    public DesktopHost(int width, int height) : this(new RaylibRenderBackend(width, height)) { }

    DesktopHost(RaylibRenderBackend renderer) : base(CreatePlatform(RequireDisplay(renderer)))
    {
        this.renderer = renderer;
        // A quit asked for during the update is known before the frame is drawn, so that frame is the one kept.
        renderer.KeepFrameWhen = () => KeepLastFrame && QuitRequested;
        try
        {
            OpenWindow();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// What the desktop hands the engine: the window's renderer, raylib's input, sound and
    /// clipboard, ffmpeg's video decoding, the system's CJK font, the desktop stand-ins for the
    /// device plug-ins, the desktop's folders and device facts, and the window's lifecycle. The
    /// window itself is opened by the host after the engine was reset, since raylib has only one.
    /// </summary>
    public static HostPlatform CreatePlatform(RaylibRenderBackend renderer) => new()
    {
        Renderer = renderer,
        Input = new RaylibInputBackend(),
        Audio = new RaylibAudioBackend(Settings.GetBool("Audio.Enabled", true)),
        Video = new FfmpegVideoDecoder(),
        DefaultGlyphs = DesktopFonts.CreateDefault,
        RegisterPlugins = DesktopPlugins.RegisterAll,
        Clipboard = new RaylibClipboard(),
        Device = DesktopDevice.Instance,
        Lifecycle = new DesktopLifecycle(),
    };

    /// <summary>The window's drawing backend.</summary>
    public RaylibRenderBackend Renderer => renderer;

    /// <summary>Whether a sound device is open (false: sources play silently).</summary>
    public bool AudioReady => Audio.Backend.HasDevice;

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>
    /// Keep the last frame of <see cref="Run"/> readable by <see cref="RaylibRenderBackend.ReadPixels"/>
    /// (a screenshot run): the last of its frame count, or the frame in which the quit was asked for.
    /// </summary>
    public bool KeepLastFrame { get; set; }

    /// <summary>
    /// Whether a window can be opened here: on Linux and the BSDs an X display must be named
    /// (DISPLAY) and answer; a Wayland-only session is not enough for this build of the window
    /// library. <paramref name="reason"/> says why not, for the user.
    /// </summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            reason = string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set (no graphical session)"
                : $"no X display: WAYLAND_DISPLAY={wayland} is set but DISPLAY is not, and the window needs X11 (XWayland)";
            return false;
        }
        lock (displayGate)
        {
            // The check costs tens of milliseconds (two libraries loaded, a round trip to the
            // server); a display that answered once is taken as answering for this process.
            if (answeringDisplay == display) return true;
            if (!XServerAnswers(display, out reason)) return false;
            answeringDisplay = display;
            return true;
        }
    }

    const int DisplayRetries = 4, DisplayRetryDelayMs = 250;

    static readonly object displayGate = new();
    static string? answeringDisplay;

    static RaylibRenderBackend RequireDisplay(RaylibRenderBackend renderer)
    {
        if (!CanOpenWindow(out var reason)) throw new InvalidOperationException("Cannot open a window: " + reason);
        return renderer;
    }

    /// <summary>
    /// Connects to the X server once, so a dead or refused display is found before raylib aborts on it.
    /// The X and GL libraries stay loaded: the window loads them next anyway.
    /// </summary>
    static bool XServerAnswers(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X11 client library (libX11.so.6) is missing; install the packages scripts/run-game.sh installs";
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
            return true; // an unusual libX11; let the window library try
        unsafe
        {
            var xOpen = (delegate* unmanaged<nint, nint>)open;
            var xClose = (delegate* unmanaged<nint, int>)close;
            var xQuery = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
            var d = xOpen(0);
            // A busy server (one regenerating after its last client left, or refusing under load)
            // can turn a connection away for a moment: try a few more times before giving up.
            for (int attempt = 1; d == 0 && attempt <= DisplayRetries; attempt++)
            {
                Thread.Sleep(DisplayRetryDelayMs);
                d = xOpen(0);
            }
            if (d == 0)
            {
                reason = $"the X display {display} does not answer (is the X server or Xvfb running, and is access allowed?)";
                return false;
            }
            int opcode, firstEvent, firstError;
            // The window library also crashes when the server cannot do OpenGL.
            byte* name = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
            bool glx = xQuery(d, name, &opcode, &firstEvent, &firstError) != 0;
            xClose(d);
            if (!glx)
            {
                reason = $"the X display {display} has no GLX (OpenGL) extension";
                return false;
            }
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            reason = "the OpenGL library (libGL.so.1) is missing; install libgl1-mesa-dri and libglx-mesa0";
            return false;
        }
        return true;
    }

    /// <summary>The default smallest window: below it the reference layout's 20-unit text falls under 9 pixels.</summary>
    public const int DefaultMinWidth = 600, DefaultMinHeight = 340;

    bool fullScreenApplied;
    (int X, int Y, int Width, int Height) windowedBounds;

    /// <summary>
    /// Makes the window follow <see cref="Screen.FullScreen"/>: a borderless window over the whole
    /// monitor (no change of video mode, so going back is instant), and back to the size and place it had.
    /// </summary>
    void ApplyFullScreen()
    {
        if (!windowOpen || Screen.FullScreen == fullScreenApplied) return;
        if (Screen.FullScreen)
        {
            var at = Raylib.GetWindowPosition();
            windowedBounds = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        Raylib.ToggleBorderlessWindowed();
        fullScreenApplied = Screen.FullScreen;
        if (!fullScreenApplied && windowedBounds.Width > 0)
        {
            Raylib.SetWindowSize(windowedBounds.Width, windowedBounds.Height);
            Raylib.SetWindowPosition(windowedBounds.X, windowedBounds.Y);
        }
        Log.Info(fullScreenApplied ? "[window] 全屏" : "[window] 窗口");
    }

    void OpenWindow()
    {
        Raylib.SetTraceLogLevel(ParseLogLevel(Settings.Get("Raylib.LogLevel", "warning")));
        var flags = (ConfigFlags)0;
        if (Settings.GetBool("Window.Resizable", true)) flags |= ConfigFlags.ResizableWindow;
        if (Settings.GetBool("Window.VSync", true)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(renderer.Width, renderer.Height, App.ProductName);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (see the raylib messages above).");
        windowOpen = true;
        (Platform.Input as RaylibInputBackend)?.BeginOpeningRawButtons();
        // Escape belongs to the game (back, close a view), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        int minWidth = Math.Max(1, Settings.GetInt("Window.MinWidth", DefaultMinWidth));
        int minHeight = Math.Max(1, Settings.GetInt("Window.MinHeight", DefaultMinHeight));
        Raylib.SetWindowMinSize(minWidth, minHeight);
        Screen.MinimumSize = (minWidth, minHeight);
        renderer.Attach();
        Screen.FullScreen = Settings.GetBool("Window.FullScreen", false);
        ApplyFullScreen();
    }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="App.Quit"/> is called, or
    /// <paramref name="maxFrames"/> frames ran (0: no limit).
    /// </summary>
    public void Run(long maxFrames = 0)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int appliedRate = int.MinValue;
        long ran = 0;
        while (!QuitRequested && !Raylib.WindowShouldClose())
        {
            int rate = App.TargetFrameRate;
            if (rate != appliedRate)
            {
                Raylib.SetTargetFPS(rate > 0 ? rate : 0);
                appliedRate = rate;
            }
            double now = clock.Elapsed.TotalSeconds;
            // The first frame has no previous one; give it one frame at the target rate.
            float dt = ran == 0 ? 1f / (rate > 0 ? rate : 60) : (float)(now - last);
            last = now;
            ApplyFullScreen();
            if (KeepLastFrame && maxFrames > 0 && ran + 1 >= maxFrames) renderer.KeepNextFrame();
            RunFrame(Math.Min(dt, MaxFrameTime));
            // F11 is the window's own key, as on any desktop program (the game sees it too); read
            // from the frame's input, which also has taps shorter than a frame.
            if (Input.GetKeyDown(Key.F11)) Screen.FullScreen = !Screen.FullScreen;
            ran++;
            FramesRun++;
            if (maxFrames > 0 && ran >= maxFrames) break;
        }
        // Ended another way (the window closed, a quit asked for after drawing): one more frame to read.
        if (KeepLastFrame && !renderer.LastFrameKept && windowOpen)
        {
            renderer.KeepNextFrame();
            RunFrame(1f / 60);
            FramesRun++;
        }
    }

    protected override void OnShutdown()
    {
        (Platform.Lifecycle as IDisposable)?.Dispose();
        renderer.Release();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }

    static TraceLogLevel ParseLogLevel(string text) => text.Trim().ToLowerInvariant() switch
    {
        "all" or "trace" => TraceLogLevel.Trace,
        "debug" => TraceLogLevel.Debug,
        "info" => TraceLogLevel.Info,
        "error" => TraceLogLevel.Error,
        "fatal" => TraceLogLevel.Fatal,
        "none" or "off" => TraceLogLevel.None,
        _ => TraceLogLevel.Warning,
    };
}
