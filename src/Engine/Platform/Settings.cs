using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Build and machine settings: a flat JSON object of keys to values (settings.json beside the
/// program, or a file the host names), each overridable by an environment variable named
/// GAME_ plus the key in upper case with dots as underscores (App.Version → GAME_APP_VERSION).
/// </summary>
public static class Settings
{
    static readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    static readonly object gate = new();

    public static string? LoadedFrom { get; private set; }

    /// <summary>Reads a settings file; a missing file is fine, a broken one is logged and ignored.</summary>
    public static void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            lock (gate)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            LoadedFrom = path;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error($"[settings] {path} could not be read: {e.Message}");
        }
    }

    public static void Set(string key, string? value)
    {
        lock (gate)
        {
            if (value is null) values.Remove(key);
            else values[key] = value;
        }
    }

    public static string EnvironmentName(string key) => "GAME_" + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');

    public static string? Get(string key)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        lock (gate) return values.TryGetValue(key, out var v) ? v : null;
    }

    public static string Get(string key, string fallback) => Get(key) ?? fallback;

    public static int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static long GetLong(string key, long fallback) =>
        long.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string key, bool fallback)
    {
        var s = Get(key);
        if (s is null) return fallback;
        return s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1" || s.Equals("yes", StringComparison.OrdinalIgnoreCase);
    }

    internal static void Clear()
    {
        lock (gate) values.Clear();
        LoadedFrom = null;
    }
}
