namespace Engine;

/// <summary>
/// The headless host's device: fixed facts that tests may change, reachable through the local
/// network (test servers listen on loopback). Until a program or host installs a device this is
/// also what <see cref="App"/> reads, with the user's data folder of the runtime and the system's
/// temporary folder as roots.
/// </summary>
public sealed class HeadlessDevice : IDeviceBackend
{
    internal static readonly HeadlessDevice Fallback = new();

    public string DataRoot { get; set; } = DefaultDataRoot();
    public string CacheRoot { get; set; } = Path.Combine(Path.GetTempPath(), "cache");
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public DeviceInfo Info { get; set; } = new("headless", "headless", "headless", Environment.ProcessorCount, 0);
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    static string DefaultDataRoot()
    {
        var d = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(d) ? Path.GetTempPath() : d;
    }
}
