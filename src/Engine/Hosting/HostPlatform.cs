using Engine.Text;
using Engine.Video;

namespace Engine;

/// <summary>
/// Everything the engine needs from the system it runs on, handed to <see cref="GameHost"/> in one
/// piece. A new backend implements these and nothing else: the host wires them into the frame
/// (lifecycle polled, input read, frame begun and presented, screen size and dots per inch copied
/// from the renderer before every frame), so the desktop and headless hosts differ only in what
/// they hand in. The engine itself asks the operating system nothing and starts no process:
/// folders, device facts, reachability, the clipboard and video decoding all come from here.
/// </summary>
public sealed class HostPlatform
{
    /// <summary>Draws the frames; its size and dots per inch are the view's.</summary>
    public required IRenderBackend Renderer { get; init; }

    /// <summary>Polled once per frame, before the event system dispatches.</summary>
    public required IInputBackend Input { get; init; }

    /// <summary>Plays clips and streams; a backend without a device plays them silently.</summary>
    public required IAudioBackend Audio { get; init; }

    /// <summary>
    /// Turns clip files into decoded frames and sound for the video player; by default every
    /// clip fails with the reason that this platform decodes no video.
    /// </summary>
    public IVideoDecoder Video { get; init; } = VideoDecoding.Unavailable;

    /// <summary>
    /// Makes <see cref="Font.Default"/>'s rasteriser when text first needs it; null, or a null
    /// result, draws text as box glyphs.
    /// </summary>
    public Func<IGlyphRasterizer?>? DefaultGlyphs { get; init; }

    /// <summary>
    /// Registers this system's stand-ins for the device plug-ins with <see cref="PluginBridge"/>;
    /// called after the bridge was cleared, so each host starts from its own set.
    /// </summary>
    public Action? RegisterPlugins { get; init; }

    /// <summary>
    /// Called on the main thread for every new toast. The engine's own in-window overlay by
    /// default; a platform that shows toasts itself replaces it (or sets null to keep only
    /// <see cref="Toasts.Active"/>).
    /// </summary>
    public Action<string>? ShowToast { get; init; } = UI.ToastOverlay.OnToast;

    /// <summary>The system's clipboard; null keeps copied text inside the process.</summary>
    public IClipboardBackend? Clipboard { get; init; }

    /// <summary>
    /// The system's folders, device facts and network reachability, while this host runs; null
    /// keeps what the program installed with <see cref="App.UseDevice"/> (or the headless defaults).
    /// </summary>
    public IDeviceBackend? Device { get; init; }

    /// <summary>Focus, suspend, resume and low-memory reports; null when the system reports none.</summary>
    public IPlatformLifecycle? Lifecycle { get; init; }
}
