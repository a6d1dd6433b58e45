using System.Net.NetworkInformation;

namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>
/// Application facts: version text, product and company names, the per-user data folders and
/// network reachability. Everything comes from <see cref="Settings"/> with desktop defaults.
/// </summary>
public static class App
{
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

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>
    /// Folder for data that must last (setting App.PersistentDataPath; default the user's data
    /// folder, such as ~/.local/share/{company}/{product}). Created on first use.
    /// </summary>
    public static string PersistentDataPath => Folder("App.PersistentDataPath",
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>Folder for caches that may be deleted (setting App.TemporaryCachePath; default ~/.cache/{company}/{product}).</summary>
    public static string TemporaryCachePath => Folder("App.TemporaryCachePath", CacheHome());

    static string CacheHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".cache");
    }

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
    /// otherwise a wired or wireless interface that is up counts as local-area network and a
    /// mobile broadband one as carrier data.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var forced = Settings.Get("Network.Reachability");
            if (forced != null && Enum.TryParse<NetworkReachability>(forced, true, out var f)) return f;
            try
            {
                bool carrier = false;
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    switch (nic.NetworkInterfaceType)
                    {
                        case NetworkInterfaceType.Loopback:
                        case NetworkInterfaceType.Tunnel:
                            continue;
                        case NetworkInterfaceType.Wwanpp:
                        case NetworkInterfaceType.Wwanpp2:
                            carrier = true;
                            continue;
                        default:
                            return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
                return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>Frames per second the host aims for (-1: as fast as vsync allows).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Raised once when the host shuts down, before objects are destroyed.</summary>
    public static event Action? Quitting;

    internal static Action? QuitRequested;

    /// <summary>Asks the host to end the frame loop after the current frame.</summary>
    public static void Quit() => QuitRequested?.Invoke();

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.CaughtException(e, "quitting"); }
    }

    internal static void Reset()
    {
        Quitting = null;
        QuitRequested = null;
        TargetFrameRate = 60;
    }
}
