using Engine;

/// <summary>
/// Addresses and constants shared by the boot sequence and the hot-fix code.
/// The version service's base address is a build setting, Boot.VersionServiceUrl (scheme and
/// host, for example https://version.example.net); the game fills it in at start-up when it runs
/// its own local back end.
/// </summary>
public static class GameSetting
{
    /// <summary>The version service's base address followed by "/GetVersionFileURL".</summary>
    public static string checkUrl => VersionServiceBase + "/GetVersionFileURL";

    /// <summary>The setting behind <see cref="checkUrl"/>, without a trailing slash.</summary>
    public static string VersionServiceBase => (Settings.Get("Boot.VersionServiceUrl") ?? "").TrimEnd('/');

    /// <summary>The channel this build belongs to.</summary>
    public const int channelID = 5;

    /// <summary>Address of the game-server list; the channel document replaces it at start-up.</summary>
    public static string serverPath = "http://";

    /// <summary>Notice board address, owned by the hot-fix code.</summary>
    public static string noticeUrl = "http://";

    public static readonly bool isUseAssetBundle = true;
    public static readonly bool isUseLocalAssetBundle = false;

    /// <summary>{checkUrl}/{installed app version}/{channelID}.</summary>
    public static string CheckVersionUrl => string.Format("{0}/{1}/{2}", checkUrl, App.Version, channelID);

    public static string NoticeUrl => string.Format("{0}/{1}", noticeUrl, channelID);
}
