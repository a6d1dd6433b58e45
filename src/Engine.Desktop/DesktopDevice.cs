using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The desktop's device facts: the user's data and cache folders (XDG on Linux), the system's
/// description, the machine's model where the firmware names it, and network reachability from
/// the interfaces that are up (wired or wireless: local-area network; mobile broadband: carrier data).
/// </summary>
public sealed class DesktopDevice : IDeviceBackend
{
    /// <summary>The one desktop device; the program installs it with <see cref="App.UseDevice"/> before anything reads a folder.</summary>
    public static readonly DesktopDevice Instance = new();

    readonly Lazy<DeviceInfo> info = new(Describe);

    DesktopDevice() { }

    public string DataRoot
    {
        get
        {
            var d = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(d) ? Path.GetTempPath() : d;
        }
    }

    public string CacheRoot
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg)) return xdg;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".cache");
        }
    }

    public RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public DeviceInfo Info => info.Value;

    public NetworkReachability Reachability
    {
        get
        {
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

    static DeviceInfo Describe()
    {
        long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new DeviceInfo(Model(), Environment.MachineName, RuntimeInformation.OSDescription, Environment.ProcessorCount, Math.Max(0, memory));
    }

    /// <summary>The firmware's product name on Linux ("PC" elsewhere or when it gives none).</summary>
    static string Model()
    {
        if (!OperatingSystem.IsLinux()) return "PC";
        try
        {
            var name = File.ReadAllText("/sys/class/dmi/id/product_name").Trim();
            return name.Length is > 0 and <= 128 ? name : "PC";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "PC"; }
    }

    /// <summary>Memory the system has left for programs (MemAvailable on Linux), or -1 when it does not say.</summary>
    internal static long AvailableMemoryBytes()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kib) ? kib * 1024 : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }
}
