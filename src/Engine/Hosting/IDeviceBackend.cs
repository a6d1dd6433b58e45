namespace Engine;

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
