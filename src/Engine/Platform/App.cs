namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>
/// Application facts: version text, product and company names, the per-user data folders, the
/// device, network reachability and the application's lifecycle. Names and versions come from
/// <see cref="Settings"/>; folders, device facts and reachability from the system's
/// <see cref="IDeviceBackend"/>, which settings can override.
/// </summary>
public static class App
{
    static App() => EngineReset.Join("app", Reset);

    /// <summary>Always true: there is no editor mode in this engine.</summary>
    public static bool IsPlaying => true;

    /// <summary>Installed app version (setting App.Version).</summary>
    public static string Version => Settings.Get("App.Version", "1.0.0");

    /// <summary>Product name (setting App.ProductName).</summary>
    public static string ProductName => Settings.Get("App.ProductName", "Quorb");

    /// <summary>Maker's name (setting App.CompanyName).</summary>
    public static string CompanyName => Settings.Get("App.CompanyName", "vessa");

    /// <summary>Package identifier (setting App.Identifier).</summary>
    public static string Identifier => Settings.Get("App.Identifier", "com.vessa.quorb");

    // Set on the main thread, read from any (pool threads read the folders).
    static volatile IDeviceBackend? programDevice, hostDevice;

    /// <summary>
    /// Installs the system's device facts for the whole program, before any host runs (the
    /// desktop program does this first, since it reads its data folder before opening a window).
    /// A host whose platform carries its own <see cref="HostPlatform.Device"/> uses that while it runs.
    /// </summary>
    public static void UseDevice(IDeviceBackend? device) => programDevice = device;

    internal static void UseHostDevice(IDeviceBackend? device) => hostDevice = device;

    /// <summary>Where the folders, device facts and reachability come from now.</summary>
    public static IDeviceBackend DeviceBackend => hostDevice ?? programDevice ?? HeadlessDevice.Fallback;

    public static RuntimePlatform Platform => DeviceBackend.Platform;

    /// <summary>What kind of device this is (model, name, system, processors, memory).</summary>
    public static DeviceInfo Device => DeviceBackend.Info;

    /// <summary>
    /// Folder for data that must last (setting App.PersistentDataPath; default {company}/{product}
    /// under the system's data root, such as ~/.local/share/vessa/Quorb). Created on first use.
    /// </summary>
    public static string PersistentDataPath => Folder("App.PersistentDataPath", DeviceBackend.DataRoot);

    /// <summary>Folder for caches that may be deleted (setting App.TemporaryCachePath; default {company}/{product} under the system's cache root, such as ~/.cache/vessa/Quorb).</summary>
    public static string TemporaryCachePath => Folder("App.TemporaryCachePath", DeviceBackend.CacheRoot);

    static string Folder(string key, string baseDir)
    {
        var configured = Settings.Get(key);
        var path = !string.IsNullOrEmpty(configured) ? configured : Path.Combine(baseDir, CompanyName, ProductName);
        path = Path.GetFullPath(path);
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[app] cannot create {path}: {e.Message}"); }
        return path;
    }

    /// <summary>
    /// How the device reaches the network. Setting Network.Reachability forces a state by name;
    /// otherwise the system says (<see cref="IDeviceBackend.Reachability"/>); a system that cannot
    /// tell counts as not reachable.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var forced = Settings.Get("Network.Reachability");
            if (forced != null && Enum.TryParse<NetworkReachability>(forced, true, out var f)) return f;
            try { return DeviceBackend.Reachability; }
            catch (Exception e)
            {
                Log.CaughtException(e, "network reachability");
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>False between <see cref="LifecycleEvent.FocusLost"/> and <see cref="LifecycleEvent.FocusRegained"/>.</summary>
    public static bool HasFocus { get; private set; } = true;

    /// <summary>True between <see cref="LifecycleEvent.Suspend"/> and <see cref="LifecycleEvent.Resume"/>.</summary>
    public static bool IsSuspended { get; private set; }

    /// <summary>
    /// Raised on the main thread, at the start of a frame, for every change the system reports:
    /// focus lost and regained, suspend and resume, a new view size, low memory. Each is also
    /// logged ("[app] focus lost" ...). A report that changes nothing (focus lost twice) is dropped.
    /// </summary>
    public static event Action<LifecycleEvent>? LifecycleChanged;

    internal static void RaiseLifecycle(LifecycleEvent e)
    {
        switch (e)
        {
            case LifecycleEvent.FocusLost when !HasFocus:
            case LifecycleEvent.FocusRegained when HasFocus:
            case LifecycleEvent.Suspend when IsSuspended:
            case LifecycleEvent.Resume when !IsSuspended:
                return;
            case LifecycleEvent.FocusLost: HasFocus = false; break;
            case LifecycleEvent.FocusRegained: HasFocus = true; break;
            case LifecycleEvent.Suspend: IsSuspended = true; Audio.SetSuspended(true); break;
            case LifecycleEvent.Resume: IsSuspended = false; Audio.SetSuspended(false); break;
        }
        var line = LifecycleLine(e);
        if (e == LifecycleEvent.LowMemory) Log.Warning(line);
        else Log.Info(line);
        var listeners = LifecycleChanged;
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<LifecycleEvent>)d)(e); }
            catch (Exception ex) { Log.CaughtException(ex, "lifecycle listener"); }
        }
    }

    static string LifecycleLine(LifecycleEvent e) => e switch
    {
        LifecycleEvent.FocusLost => "[app] focus lost",
        LifecycleEvent.FocusRegained => "[app] focus regained",
        LifecycleEvent.Suspend => "[app] suspended",
        LifecycleEvent.Resume => "[app] resumed",
        LifecycleEvent.Resize => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[app] resized to {Screen.Width}x{Screen.Height}"),
        _ => "[app] low memory",
    };

    /// <summary>Frames per second the host aims for (-1: as fast as vsync allows).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Raised once when the host shuts down, before objects are destroyed.</summary>
    public static event Action? Quitting;

    internal static Action? QuitRequested;

    /// <summary>Asks the host to end the frame loop after the current frame.</summary>
    public static void Quit() => QuitRequested?.Invoke();

    /// <summary>
    /// True once <see cref="Restart"/> was asked: the program starts again when the host's frame
    /// loop has ended (on the desktop, into the newest installed build).
    /// </summary>
    public static bool RestartRequested { get; private set; }

    /// <summary>Ends the frame loop after the current frame, like <see cref="Quit"/>, and asks the program to start again.</summary>
    public static void Restart()
    {
        RestartRequested = true;
        Quit();
    }

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.CaughtException(e, "quitting"); }
    }

    internal static void Reset()
    {
        LifecycleChanged = null;
        HasFocus = true;
        IsSuspended = false;
        hostDevice = null;
        Quitting = null;
        QuitRequested = null;
        RestartRequested = false;
        TargetFrameRate = 60;
    }
}
