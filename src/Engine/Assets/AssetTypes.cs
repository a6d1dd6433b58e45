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
/// An encoded sound (WAV or OGG as stored in content). The audio backend decodes it; the
/// header facts of WAV files are read here so callers can ask for the length.
/// </summary>
public sealed class SoundClip : EngineObject
{
    public SoundClip(string name, byte[] encoded, string format)
    {
        Name = name;
        Encoded = encoded;
        Format = format;
        if (format == "wav") ReadWavHeader();
    }

    public byte[] Encoded { get; }

    /// <summary>"wav", "ogg" or "mp3" (from the file's extension).</summary>
    public string Format { get; }

    public int Channels { get; private set; }
    public int SampleRate { get; private set; }
    public int BitsPerSample { get; private set; }

    /// <summary>Length in seconds (0 when the format's header is not read here).</summary>
    public float Length { get; private set; }

    void ReadWavHeader()
    {
        var b = Encoded.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return;
        int pos = 12;
        int byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BitConverter.ToInt32(b.Slice(pos + 4, 4));
            if (size < 0) return;
            if (id.SequenceEqual("fmt "u8) && pos + 8 + 16 <= b.Length)
            {
                Channels = BitConverter.ToInt16(b.Slice(pos + 10, 2));
                SampleRate = BitConverter.ToInt32(b.Slice(pos + 12, 4));
                byteRate = BitConverter.ToInt32(b.Slice(pos + 16, 4));
                BitsPerSample = BitConverter.ToInt16(b.Slice(pos + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate > 0) Length = Math.Min(size, b.Length - pos - 8) / (float)byteRate;
                return;
            }
            pos += 8 + size + (size & 1);
        }
    }
}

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
                // A name of its own, so two players (or two game processes) never write one temporary file.
                var tmp = p + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllBytes(tmp, encoded);
                File.Move(tmp, p, overwrite: true);
            }
            return path = p;
        }
    }
}
