namespace Engine;

/// <summary>The system's text clipboard (<see cref="HostPlatform.Clipboard"/>). Called on the main thread.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text; null or empty when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>
/// What the system says about itself (<see cref="HostPlatform.Device"/>): where per-user data and
/// caches go, what device this is, and how it reaches the network. <see cref="App"/> reads it;
/// settings still override the folders (App.PersistentDataPath, App.TemporaryCachePath) and the
/// reachability (Network.Reachability). Read from any thread.
/// </summary>
public interface IDeviceBackend
{
    /// <summary>The user's folder for data that must last; the app's own folder is made below it.</summary>
    string DataRoot { get; }

    /// <summary>The user's folder for caches the system may delete; the app's own folder is made below it.</summary>
    string CacheRoot { get; }

    RuntimePlatform Platform { get; }

    /// <summary>The device's facts, read once.</summary>
    DeviceInfo Info { get; }

    /// <summary>How the device reaches the network now (asked each time; may take a moment).</summary>
    NetworkReachability Reachability { get; }
}

/// <summary>What kind of device the game runs on, for logs, analytics and choosing quality.</summary>
/// <param name="Model">The maker's model name, or a kind such as "PC" when the system does not say.</param>
/// <param name="Name">The device's name on the network.</param>
/// <param name="OperatingSystem">The system's own description of itself and its version.</param>
/// <param name="ProcessorCount">Logical processors the game may use.</param>
/// <param name="MemoryBytes">Memory the game may use; 0 when unknown.</param>
public sealed record DeviceInfo(string Model, string Name, string OperatingSystem, int ProcessorCount, long MemoryBytes);

/// <summary>Changes in the application's life that the system reports (<see cref="App.LifecycleChanged"/>).</summary>
public enum LifecycleEvent
{
    /// <summary>The window or app no longer gets the player's input.</summary>
    FocusLost,
    /// <summary>The player's input comes back.</summary>
    FocusRegained,
    /// <summary>The app is put away (a minimised window, an app sent to the background): nothing is shown.</summary>
    Suspend,
    /// <summary>The app is shown again after <see cref="Suspend"/>.</summary>
    Resume,
    /// <summary>The view changed size; <see cref="Screen"/> already has the new one.</summary>
    Resize,
    /// <summary>The system runs short of memory: let go of what can be loaded again.</summary>
    LowMemory,
}

/// <summary>
/// The system's side of <see cref="LifecycleEvent"/>s (<see cref="HostPlatform.Lifecycle"/>). The
/// host asks once per frame, on the main thread, before input is read; a resize need not be
/// reported, since the host sees the view's size change itself.
/// </summary>
public interface IPlatformLifecycle
{
    /// <summary>Reports, in order, what changed since the last call. Must not allocate when nothing did.</summary>
    void Poll(Action<LifecycleEvent> report);
}
