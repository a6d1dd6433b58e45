namespace Engine;

/// <summary>
/// The switch for compression of downloaded bundles kept in the content cache. Bundles are
/// stored as the content host serves them (compressed archives), which is the default; code
/// that wants cheaper loads during heavy work (a video) may turn it off for a while and must
/// turn it back on. Read on the main thread.
/// </summary>
public static class Caching
{
    static Caching() => EngineReset.Join("caching", Reset);

    public static bool CompressionEnabled { get; set; } = true;

    internal static void Reset() => CompressionEnabled = true;
}
