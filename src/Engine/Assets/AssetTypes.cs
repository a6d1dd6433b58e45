namespace Engine;

/// <summary>Raw bytes from content (for example the hot-fix assembly image and its symbols).</summary>
public class DataAsset : EngineObject
{
    public DataAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}

/// <summary>A text file from content (conversation scripts, tables, notes).</summary>
public sealed class TextAsset(string name, byte[] bytes) : DataAsset(name, bytes);

/// <summary>
/// An encoded video from content. Decoders read files, so the bytes are written once to the
/// temporary cache folder under the content hash and that path is handed out.
/// </summary>
public sealed class VideoClip : EngineObject
{
    readonly byte[] encoded;
    readonly string key;
    string? path;

    public VideoClip(string name, byte[] encoded, string extension, string contentKey)
    {
        Name = name;
        this.encoded = encoded;
        Extension = extension;
        key = contentKey;
    }

    public string Extension { get; }
    public long SizeBytes => encoded.Length;

    /// <summary>A file holding the video, written to the temporary cache on first use.</summary>
    public string FilePath
    {
        get
        {
            if (path != null && File.Exists(path)) return path;
            var dir = Path.Combine(App.TemporaryCachePath, "video");
            Directory.CreateDirectory(dir);
            var p = Path.Combine(dir, key + "." + Extension);
            if (!File.Exists(p) || new FileInfo(p).Length != encoded.Length)
            {
                // Two players (or two game processes) may write it at once: each leaves the whole clip.
                Engine.IO.AtomicFile.WriteAllBytes(p, encoded);
            }
            return path = p;
        }
    }
}
