using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value preferences of type int, float or text, kept in prefs.json under the persistent
/// data folder. Reading a key as another type than it was stored with gives the fallback.
/// Changes are written at the end of the frame they were made in (and on <see cref="Save"/> and
/// shutdown) through a temporary file that is renamed over the old one, so a crash leaves either
/// the old or the new file, never a torn one. Thread-safe.
/// </summary>
public static class Prefs
{
    static Prefs() => EngineReset.Join("preferences", Reset);

    enum Kind { Int, Float, String }

    static readonly object gate = new();
    static Dictionary<string, (Kind Kind, object Value)>? entries;
    static string? loadedPath;
    static bool dirty;

    /// <summary>Where the store lives (setting Prefs.Path overrides).</summary>
    public static string FilePath => Settings.Get("Prefs.Path") ?? Path.Combine(App.PersistentDataPath, "prefs.json");

    static Dictionary<string, (Kind Kind, object Value)> Store
    {
        get
        {
            var path = FilePath;
            if (entries == null || loadedPath != path)
            {
                entries = Load(path);
                loadedPath = path;
                dirty = false;
            }
            return entries;
        }
    }

    public static bool HasKey(string key) { lock (gate) return Store.ContainsKey(key); }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static int GetInt(string key, int fallback = 0)
    {
        lock (gate) return Store.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Value : fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (gate) return Store.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Value : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (gate) return Store.TryGetValue(key, out var e) && e.Kind == Kind.String ? (string)e.Value : fallback;
    }

    public static void DeleteKey(string key)
    {
        lock (gate) { if (Store.Remove(key)) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (gate) { Store.Clear(); dirty = true; }
    }

    static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Store[key] = (kind, value);
            dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty || entries == null || loadedPath == null) return;
            if (Write(loadedPath, entries)) dirty = false;
        }
    }

    internal static void FlushIfDirty()
    {
        if (dirty) Save();
    }

    /// <summary>Forgets the loaded store (the next access reads the file again).</summary>
    internal static void Reset()
    {
        lock (gate) { entries = null; loadedPath = null; dirty = false; }
    }

    static Dictionary<string, (Kind, object)> Load(string path)
    {
        var result = new Dictionary<string, (Kind, object)>();
        // What a save cut short by a kill left beside the file goes at the first read.
        Engine.IO.AtomicFile.RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("not an object");
            if (root["entries"] is not JsonObject list) return result;
            foreach (var (key, node) in list)
            {
                if (node is not JsonObject o) continue;
                var t = (string?)o["t"];
                var v = o["v"];
                if (v == null) continue;
                switch (t)
                {
                    case "int": result[key] = (Kind.Int, v.GetValue<int>()); break;
                    case "float": result[key] = (Kind.Float, v.GetValue<float>()); break;
                    case "string": result[key] = (Kind.String, v.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwriting what may still be recoverable.
            var aside = path + ".unreadable";
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Error($"[prefs] {path} could not be read ({e.Message}); starting empty, the old file is kept as {aside}");
        }
        return result;
    }

    static bool Write(string path, Dictionary<string, (Kind Kind, object Value)> data)
    {
        var list = new JsonObject();
        foreach (var (key, (kind, value)) in data)
        {
            list[key] = kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "int", ["v"] = (int)value },
                Kind.Float => new JsonObject { ["t"] = "float", ["v"] = (float)value },
                _ => new JsonObject { ["t"] = "string", ["v"] = (string)value },
            };
        }
        var doc = new JsonObject { ["version"] = 1, ["entries"] = list };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Engine.IO.AtomicFile.Write(path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                doc.WriteTo(w);
            }, new() { FlushToDisk = true });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[prefs] could not save {path}: {e.Message}");
            return false;
        }
    }
}
