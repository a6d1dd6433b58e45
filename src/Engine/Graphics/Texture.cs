using System.Numerics;

namespace Engine;

/// <summary>Pixel layouts a run-time texture can have; the UI and the map need only 8-bit RGBA.</summary>
public enum TextureFormat { RGBA32 }

/// <summary>How texture coordinates outside 0..1 are read; only clamping is drawn by the backends.</summary>
public enum TextureWrapMode { Clamp }

/// <summary>
/// A texture with 8-bit RGBA pixels held in memory (row 0 at the bottom) and uploaded to the
/// backend on <see cref="Apply"/> or first use. One mip level; addressing is clamped.
/// </summary>
public sealed class Texture2D : EngineObject
{
    Color32[] pixels;
    int handle;
    bool dirty = true;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height; Name = name;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture of the given format; mip chains are not made (the argument must be false).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, string name = "") : this(width, height, name)
    {
        if (format != TextureFormat.RGBA32) throw new ArgumentOutOfRangeException(nameof(format));
        if (mipChain) throw new NotSupportedException("Run-time textures have a single mip level.");
    }

    public TextureFormat Format => TextureFormat.RGBA32;
    public int MipmapCount => 1;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Direct access to the pixel store (row 0 at the bottom); call <see cref="Apply"/> after changing it.</summary>
    public Span<Color32> Pixels => pixels;

    public void SetPixels32(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}.");
        source.CopyTo(pixels);
        dirty = true;
    }

    /// <summary>Sets every pixel from float colours, saturated to 0..1.</summary>
    public void SetPixels(ReadOnlySpan<Color> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}.");
        for (int i = 0; i < source.Length; i++) pixels[i] = source[i];
        dirty = true;
    }

    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
        dirty = true;
    }

    /// <summary>Uploads the pixels to the drawing backend.</summary>
    public void Apply()
    {
        var b = Graphics.Backend;
        // Backends take rows top to bottom; the store keeps row 0 at the bottom.
        // A texture uploaded more than once (fog, painted textures) keeps its flip buffer; one
        // uploaded once does not hold a second copy of its pixels for ever.
        var flipped = uploadScratch ?? new Color32[pixels.Length];
        if (uploads++ > 0) uploadScratch = flipped;
        for (int y = 0; y < Height; y++)
            Array.Copy(pixels, y * Width, flipped, (Height - 1 - y) * Width, Width);
        if (handle == 0 || boundBackend != b)
        {
            handle = b.CreateTexture(Width, Height, flipped, Filter);
            boundBackend = b;
        }
        else b.UpdateTexture(handle, 0, 0, Width, Height, flipped);
        dirty = false;
    }

    /// <summary>
    /// Uploads only the pixels of <paramref name="region"/> (bottom-left origin), for textures
    /// changed a piece at a time (the fog). A texture not yet on the backend, or changed through
    /// the other setters since its last upload, is uploaded whole.
    /// </summary>
    public void ApplyRegion(RectInt region)
    {
        var b = Graphics.Backend;
        int x0 = Math.Max(0, region.X), y0 = Math.Max(0, region.Y);
        int x1 = Math.Min(Width, region.X + region.Width), y1 = Math.Min(Height, region.Y + region.Height);
        if (handle == 0 || boundBackend != b || dirty) { Apply(); return; }
        if (x1 <= x0 || y1 <= y0) return;
        int w = x1 - x0, h = y1 - y0;
        var part = regionScratch;
        if (part == null || part.Length < w * h) regionScratch = part = new Color32[Math.Min(pixels.Length, Math.Max(w * h, (part?.Length ?? 0) * 2))];
        // Top row of the region first, as backends take rows.
        for (int row = 0; row < h; row++)
            Array.Copy(pixels, (y1 - 1 - row) * Width + x0, part, row * w, w);
        b.UpdateTexture(handle, x0, Height - y1, w, h, part.AsSpan(0, w * h));
    }

    Color32[]? regionScratch;
    IRenderBackend? boundBackend;
    Color32[]? uploadScratch;
    int uploads;

    /// <summary>
    /// Streams new pixels straight to the backend, rows from top to bottom as decoders give
    /// them, without the flip and copy of <see cref="Apply"/>: one upload per video frame and no
    /// allocation. The memory store is not updated (reading it back gives the older pixels).
    /// </summary>
    public void UploadRows(ReadOnlySpan<Color32> rowsTopDown)
    {
        if (rowsTopDown.Length < pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {rowsTopDown.Length}.");
        var b = Graphics.Backend;
        if (handle == 0 || boundBackend != b)
        {
            handle = b.CreateTexture(Width, Height, rowsTopDown, Filter);
            boundBackend = b;
        }
        else b.UpdateTexture(handle, 0, 0, Width, Height, rowsTopDown);
        dirty = false;
    }

    /// <summary>The backend handle, uploading first when needed.</summary>
    public int Handle
    {
        get
        {
            if (dirty || handle == 0 || boundBackend != Graphics.Backend) Apply();
            return handle;
        }
    }

    internal override void DestroyNow()
    {
        if (handle != 0 && boundBackend == Graphics.Backend) Graphics.Backend.DestroyTexture(handle);
        handle = 0;
        base.DestroyNow();
        GC.SuppressFinalize(this);
    }

    // Textures nobody destroyed (a decoded picture whose load was released while copies still
    // drew it) are dropped by the collector; their backend copies go with them, on the main
    // thread at the end of a frame, since a backend is only ever called there.
    static readonly System.Collections.Concurrent.ConcurrentQueue<(IRenderBackend Backend, int Handle)> collected = new();

    ~Texture2D()
    {
        if (handle != 0 && boundBackend != null) collected.Enqueue((boundBackend, handle));
    }

    /// <summary>Frees the backend copies of textures the collector took (the engine loop calls it once a frame).</summary>
    internal static void ReleaseCollected()
    {
        while (collected.TryDequeue(out var c))
            if (c.Backend == Graphics.Backend) c.Backend.DestroyTexture(c.Handle);
    }
}

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Name = name;
    }

    /// <summary>A sprite over a texture region with its pivot given as a fraction of the region (0,0 bottom left).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit, texture.Name);

    public Texture2D Texture { get; }

    /// <summary>Region of the texture in pixels (origin bottom left).</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the region.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size of the region in pixels, the size "set native size" gives an image.</summary>
    public Vector2 NativeSize => new(Rect.width, Rect.height);

    /// <summary>Outer texture coordinates (min x, min y, max x, max y).</summary>
    public Vector4 OuterUV => new(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height, Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);
}
