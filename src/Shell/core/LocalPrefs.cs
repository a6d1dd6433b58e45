using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// The game's locally remembered settings over the engine preferences: key names, the key
/// prefix, typed writes and "try" reads. The remembered password is kept encrypted
/// (AES-GCM under a random per-device key, see <see cref="WriteAccountInfo"/>). Main thread.
/// </summary>
public static class LocalPrefs
{
    // The role that is playing belongs to this run of the engine: a new one starts with none.
    static LocalPrefs() => EngineReset.Join("current role", () => CurrentRoleID = null);

    public enum PrefixType
    {
        Game = 0,
        RoleID = 1,
    }

    public const string ACCOUNT = "ACCOUNT";
    public const string ACCOUNT_PASSWORD = "ACCOUNT_PSD";
    public const string BGM_AUDIO = "BGMMUSIC";
    public const string EFFECT_AUDIO = "EFFMUSIC";
    public const string WorldBoss_AutoBattle = "WB_AutoBattle";
    public const string WorldBoss_AutoRevice = "WB_AutoRevice";
    public const string LevelBoss_AutoBattle = "LB_AutoBattle";
    public const string LevelBoss_AutoRevice = "LB_AutoRevice";
    public const string Tower_Difficulty = "TowerDifficulty";
    public const string ShowMagicExps = "ShowMagicExps";
    public const string AUTO_BATTLE = "AUTO_BATTLE";
    public const string IS_BATTLE_CLOSE_LINE = "isBattleCloseLine";
    public const string LEVEL_THROUGH_DATA = "LevelThroughData";
    public const string RUNE_STONE_ONE_KEY = "RuneStoneOneKey";
    public const string RUNE_STONE_REFINING_LEVEL = "RuneStoneRefiningLevel";
    public const string RUNE_STONE_REFINING_CONTINUOU = "RuneStoneRefiningContinuous";

    /// <summary>
    /// Id of the role that is playing, set by the game once a role is chosen (null or empty:
    /// none; log-out and an engine reset clear it). Keys with the <see cref="PrefixType.RoleID"/>
    /// prefix are made from it.
    /// </summary>
    public static string? CurrentRoleID { get; set; }

    /// <summary>
    /// The stored key: prefix, "_", name. Without a current role id a role key cannot be
    /// made: the error is logged and the empty key is used.
    /// </summary>
    public static string GetKey(string key, PrefixType prefixType = PrefixType.Game)
    {
        switch (prefixType)
        {
            case PrefixType.RoleID:
                var role = CurrentRoleID;
                if (string.IsNullOrEmpty(role))
                {
                    Log.Error("未设置当前账户的角色ID");
                    return "";
                }
                return role + "_" + key;
            default:
                return "Game_" + key;
        }
    }

    public static void WriteValue(string key, int value, PrefixType prefixType = PrefixType.Game) =>
        Prefs.SetInt(GetKey(key, prefixType), value);

    public static void WriteValue(string key, float value, PrefixType prefixType = PrefixType.Game) =>
        Prefs.SetFloat(GetKey(key, prefixType), value);

    public static void WriteValue(string key, bool value, PrefixType prefixType = PrefixType.Game) =>
        Prefs.SetInt(GetKey(key, prefixType), value ? 1 : 0);

    public static void WriteValue(string key, string value, PrefixType prefixType = PrefixType.Game) =>
        Prefs.SetString(GetKey(key, prefixType), value);

    public static bool GetInt32Value(string key, out int value, PrefixType prefixType = PrefixType.Game)
    {
        value = 0;
        var k = GetKey(key, prefixType);
        if (!Prefs.HasKey(k)) return false;
        value = Prefs.GetInt(k);
        return true;
    }

    public static bool GetSingleValue(string key, out float value, PrefixType prefixType = PrefixType.Game)
    {
        value = 0f;
        var k = GetKey(key, prefixType);
        if (!Prefs.HasKey(k)) return false;
        value = Prefs.GetFloat(k);
        return true;
    }

    public static bool GetBoolValue(string key, out bool value, PrefixType prefixType = PrefixType.Game)
    {
        value = false;
        var k = GetKey(key, prefixType);
        if (!Prefs.HasKey(k)) return false;
        value = Prefs.GetInt(k) == 1;
        return true;
    }

    public static bool GetStringValue(string key, out string value, PrefixType prefixType = PrefixType.Game)
    {
        value = "";
        var k = GetKey(key, prefixType);
        if (!Prefs.HasKey(k)) return false;
        value = Prefs.GetString(k);
        return true;
    }

    // ---- account ----------------------------------------------------------------------------

    /// <summary>
    /// Remembers the account name and its password. The password is stored encrypted; if that
    /// is impossible (the device key cannot be made) it is not stored at all.
    /// </summary>
    public static void WriteAccountInfo(string account, string password)
    {
        Prefs.SetString(ACCOUNT, account ?? "");
        StorePassword(password ?? "");
    }

    /// <summary>
    /// The remembered account name and password, empty when absent. A password still stored in
    /// plain form (older versions) is returned and stored again encrypted; one that cannot be
    /// decrypted (key lost, value altered) reads as empty and is reported in the log.
    /// </summary>
    public static void GetAccountInfo(out string account, out string password)
    {
        account = Prefs.HasKey(ACCOUNT) ? Prefs.GetString(ACCOUNT) : "";
        password = "";
        if (!Prefs.HasKey(ACCOUNT_PASSWORD)) return;
        var stored = Prefs.GetString(ACCOUNT_PASSWORD);
        if (!PasswordProtector.IsProtected(stored))
        {
            password = stored;
            StorePassword(stored);
            return;
        }
        if (PasswordProtector.TryUnprotect(stored, out var plain, out var why))
            password = plain;
        else
            Log.Error("[LocalPrefs] the remembered password could not be decrypted (" + why + "); it is ignored");
    }

    static void StorePassword(string password)
    {
        if (PasswordProtector.TryProtect(password, out var sealedText, out var why))
        {
            Prefs.SetString(ACCOUNT_PASSWORD, sealedText);
            return;
        }
        // Never fall back to plain text; a stale password of another account must not stay either.
        Prefs.DeleteKey(ACCOUNT_PASSWORD);
        Log.Error("[LocalPrefs] the password was not remembered: " + why);
    }
}

/// <summary>
/// AES-GCM sealing of the remembered password under a random 256-bit key kept in
/// "device.key" in the persistent data folder, readable and writable by the user only. The
/// sealed form is "gcm1:" + base64(nonce | ciphertext | tag) and is bound to the preference
/// key name, so it cannot be moved to another key.
/// </summary>
internal static class PasswordProtector
{
    const string Marker = "gcm1:";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    static readonly byte[] Binding = Encoding.UTF8.GetBytes(LocalPrefs.ACCOUNT_PASSWORD);
    static readonly object gate = new();
    static string? cachedPath;
    static byte[]? cachedKey;

    public static string KeyFilePath => Path.Combine(App.PersistentDataPath, "device.key");

    public static bool IsProtected(string stored) => stored.StartsWith(Marker, StringComparison.Ordinal);

    public static bool TryProtect(string plain, out string sealedText, out string why)
    {
        sealedText = "";
        if (!AesGcm.IsSupported) { why = "AES-GCM is not available on this system"; return false; }
        var key = GetKey(create: true, out why);
        if (key == null) return false;
        var data = Encoding.UTF8.GetBytes(plain);
        var blob = new byte[NonceSize + data.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(key, TagSize))
            gcm.Encrypt(nonce, data, blob.AsSpan(NonceSize, data.Length), blob.AsSpan(NonceSize + data.Length), Binding);
        CryptographicOperations.ZeroMemory(data);
        sealedText = Marker + Convert.ToBase64String(blob);
        return true;
    }

    public static bool TryUnprotect(string stored, out string plain, out string why)
    {
        plain = "";
        byte[] blob;
        try { blob = Convert.FromBase64String(stored[Marker.Length..]); }
        catch (FormatException) { why = "not valid base64"; return false; }
        if (blob.Length < NonceSize + TagSize) { why = "too short"; return false; }
        if (!AesGcm.IsSupported) { why = "AES-GCM is not available on this system"; return false; }
        var key = GetKey(create: false, out why);
        if (key == null) return false;
        var data = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, data.Length), blob.AsSpan(NonceSize + data.Length), data, Binding);
        }
        catch (CryptographicException)
        {
            why = "the device key does not match or the value was altered";
            return false;
        }
        plain = Encoding.UTF8.GetString(data);
        CryptographicOperations.ZeroMemory(data);
        return true;
    }

    static byte[]? GetKey(bool create, out string why)
    {
        why = "";
        var path = KeyFilePath;
        lock (gate)
        {
            if (cachedKey != null && cachedPath == path) return cachedKey;
            try
            {
                byte[]? key;
                try { key = ReadKey(path); }
                catch (InvalidDataException) when (create)
                {
                    // Nothing sealed under a damaged key can be opened again; start over with a new one.
                    key = null;
                }
                if (key == null)
                {
                    if (!create) { why = "the device key is missing"; return null; }
                    key = CreateKey(path);
                }
                cachedKey = key;
                cachedPath = path;
                return key;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                why = "device key " + path + ": " + e.Message;
                return null;
            }
        }
    }

    static byte[]? ReadKey(string path)
    {
        if (!File.Exists(path)) return null;
        var key = File.ReadAllBytes(path);
        if (key.Length != KeySize) throw new InvalidDataException("the key file is damaged");
        if (!OperatingSystem.IsWindows())
        {
            // Tighten a key file whose permissions were loosened by hand or by a copy.
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return key;
    }

    static byte[] CreateKey(string path)
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Moved into place whole, so a reader never sees half a key; owner-only from its creation,
        // so it is never readable by others, even briefly.
        using var pending = Engine.IO.AtomicFile.Prepare(path, key,
            new() { FlushToDisk = true, UnixMode = UnixFileMode.UserRead | UnixFileMode.UserWrite });
        try
        {
            pending.Commit(overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made the key first (or a damaged one is in the way).
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeySize) return existing;
            pending.Commit(overwrite: true);
        }
        return key;
    }

    /// <summary>Forgets the cached key (tests that delete or replace the key file).</summary>
    internal static void ForgetCachedKey()
    {
        lock (gate) { cachedKey = null; cachedPath = null; }
    }
}
