using System.Numerics;

namespace Engine.Text;

/// <summary>
/// A font as text meshes use it: a glyph table per (codepoint, pixel size) and one atlas
/// texture that grows as new characters first appear. Glyphs are rasterised in batches by an
/// <see cref="IGlyphRasterizer"/>; a character the font cannot draw is remembered as missing
/// and takes no space.
/// </summary>
public sealed class Font : EngineObject
{
    public struct Glyph
    {
        public float Advance;
        public int Width, Height, OffsetX, OffsetY;
        public Vector2 UvMin, UvMax;
        internal int X, Y;
        public bool Present;
    }

    const int MaxAtlasSize = 4096;
    readonly IGlyphRasterizer rasterizer;
    readonly Dictionary<long, Glyph> glyphs = new();
    readonly Dictionary<int, FontMetrics> metrics = new();
    readonly List<int> pendingCodepoints = new();
    readonly List<int> pendingSizes = new();
    int[] batch = new int[64];
    GlyphBitmap?[] batchOut = new GlyphBitmap?[64];
    Texture2D atlas;
    int shelfX, shelfY, shelfHeight;

    /// <summary>Counts atlas growths of every font; text built before a growth must rebuild.</summary>
    public static int AtlasGrowthCount { get; private set; }

    public Font(IGlyphRasterizer rasterizer, string name = "", int atlasSize = 512)
    {
        this.rasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        Name = name.Length > 0 ? name : rasterizer.Name;
        atlas = NewAtlas(atlasSize, atlasSize);
        // A white block at the origin lets carets and underlines share the text's batch.
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) atlas.Pixels[y * atlas.Width + x] = new Color32(255, 255, 255, 255);
        shelfX = 4;
    }

    public IGlyphRasterizer Rasterizer => rasterizer;

    public Texture2D Atlas => atlas;

    /// <summary>Texture coordinate of a white pixel in the atlas.</summary>
    public Vector2 WhiteUV => new(1f / atlas.Width, 1f / atlas.Height);

    public int GlyphCount => glyphs.Count;

    Texture2D NewAtlas(int w, int h) => new(w, h, Name + " atlas") { Filter = TextureFilter.Bilinear };

    static IGlyphRasterizer? defaultRasterizer;
    static Font? defaultFont;

    /// <summary>
    /// Makes the default rasteriser when text first needs it (the host sets it from its
    /// platform's <see cref="HostPlatform.DefaultGlyphs"/>); null or a null result means box glyphs.
    /// </summary>
    public static Func<IGlyphRasterizer?>? DefaultRasterizerFactory { get; set; }

    /// <summary>A host's factory; a different one than before drops the default font made from the old one.</summary>
    internal static void UseDefaultFactory(Func<IGlyphRasterizer?>? factory)
    {
        if (Equals(DefaultRasterizerFactory, factory)) return;
        DefaultRasterizerFactory = factory;
        defaultRasterizer = null;
        defaultFont = null;
        DropPrepared();
    }

    // The default rasteriser being made on a pool thread, and the factory it is made by.
    static Task<IGlyphRasterizer?>? preparing;
    static Func<IGlyphRasterizer?>? preparingFactory;

    /// <summary>
    /// Makes the default rasteriser on a pool thread now (a system font file of several megabytes
    /// is read and checked), so the first text of the first screen does not wait for it on the
    /// main thread. The factory must allow being called off the main thread. Main thread only.
    /// </summary>
    public static void PrepareDefaultRasterizer()
    {
        var factory = DefaultRasterizerFactory;
        if (factory == null || defaultRasterizer != null || preparing != null) return;
        preparingFactory = factory;
        preparing = Task.Run(factory);
    }

    static void DropPrepared()
    {
        var task = preparing;
        preparing = null;
        preparingFactory = null;
        task?.ContinueWith(t => { if (t.IsCompletedSuccessfully) (t.CompletedResult() as IDisposable)?.Dispose(); }, TaskScheduler.Default);
    }

    /// <summary>What <see cref="Default"/> is made from.</summary>
    public static IGlyphRasterizer DefaultRasterizer
    {
        get
        {
            if (defaultRasterizer != null) return defaultRasterizer;
            IGlyphRasterizer? made = null;
            // Bounded: a font read that hangs is given up on, and the factory is asked here instead.
            if (preparing is { } task && Equals(preparingFactory, DefaultRasterizerFactory) && task.Wait(TimeSpan.FromSeconds(10)))
            {
                preparing = null;
                preparingFactory = null;
                try { made = task.CompletedResult(); }
                catch (AggregateException e) { Log.CaughtException(e.GetBaseException(), "default font"); }
                return defaultRasterizer = made ?? new BoxGlyphRasterizer();
            }
            DropPrepared();
            try { made = DefaultRasterizerFactory?.Invoke(); }
            catch (Exception e) { Log.CaughtException(e, "default font"); }
            return defaultRasterizer = made ?? new BoxGlyphRasterizer();
        }
        set { DropPrepared(); defaultRasterizer = value; defaultFont = null; }
    }

    /// <summary>The font labels use when none is set.</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont == null || defaultFont.destroyed) defaultFont = new Font(DefaultRasterizer, "Default");
            return defaultFont;
        }
    }

    static long Key(int cp, int size) => ((long)size << 32) | (uint)cp;

    public FontMetrics GetMetrics(int pixelSize)
    {
        if (!metrics.TryGetValue(pixelSize, out var m))
        {
            m = rasterizer.GetMetrics(pixelSize);
            metrics[pixelSize] = m;
        }
        return m;
    }

    public bool TryGetGlyph(int codepoint, int pixelSize, out Glyph glyph)
    {
        if (glyphs.TryGetValue(Key(codepoint, pixelSize), out glyph)) return glyph.Present;
        RequestCharacter(codepoint, pixelSize);
        FlushRequests();
        return glyphs.TryGetValue(Key(codepoint, pixelSize), out glyph) && glyph.Present;
    }

    public bool HasGlyph(int codepoint, int pixelSize) => glyphs.ContainsKey(Key(codepoint, pixelSize));

    /// <summary>Queues a character for the next <see cref="FlushRequests"/> unless it is known.</summary>
    public void RequestCharacter(int codepoint, int pixelSize)
    {
        if (glyphs.ContainsKey(Key(codepoint, pixelSize))) return;
        for (int i = 0; i < pendingCodepoints.Count; i++)
            if (pendingCodepoints[i] == codepoint && pendingSizes[i] == pixelSize) return;
        pendingCodepoints.Add(codepoint);
        pendingSizes.Add(pixelSize);
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at that size.</summary>
    public void RequestCharacters(ReadOnlySpan<char> text, int pixelSize)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            RequestCharacter(cp, pixelSize);
        }
        FlushRequests();
    }

    /// <summary>Rasterises the queued characters (one batch per size) and uploads the atlas once.</summary>
    public void FlushRequests()
    {
        if (pendingCodepoints.Count == 0) return;
        bool added = false;
        while (pendingCodepoints.Count > 0)
        {
            int size = pendingSizes[0];
            int n = 0;
            for (int i = 0; i < pendingCodepoints.Count; i++)
            {
                if (pendingSizes[i] != size) continue;
                if (n == batch.Length) { Array.Resize(ref batch, n * 2); Array.Resize(ref batchOut, n * 2); }
                batch[n++] = pendingCodepoints[i];
            }
            Array.Clear(batchOut, 0, n);
            try { rasterizer.Rasterize(batch.AsSpan(0, n), size, batchOut.AsSpan(0, n)); }
            catch (Exception e) { Log.CaughtException(e, "glyph rasteriser " + rasterizer.Name); }
            for (int i = 0; i < n; i++)
            {
                var g = Place(batchOut[i]);
                glyphs[Key(batch[i], size)] = g;
                added |= g.Width > 0;
            }
            for (int i = pendingCodepoints.Count - 1; i >= 0; i--)
                if (pendingSizes[i] == size) { pendingCodepoints.RemoveAt(i); pendingSizes.RemoveAt(i); }
        }
        if (added) atlas.Apply();
    }

    Glyph Place(GlyphBitmap? b)
    {
        if (b == null) return new Glyph { Present = false };
        var g = new Glyph { Present = true, Advance = b.Advance, Width = b.Width, Height = b.Height, OffsetX = b.OffsetX, OffsetY = b.OffsetY };
        if (b.Width <= 0 || b.Height <= 0) return g;
        const int pad = 1;
        if (shelfX + b.Width + pad > atlas.Width)
        {
            shelfY += shelfHeight + pad;
            shelfX = 0;
            shelfHeight = 0;
        }
        while (shelfY + b.Height + pad > atlas.Height)
        {
            if (!Grow())
            {
                Log.Error($"Font atlas of '{Name}' is full; a glyph is left out.");
                g.Width = g.Height = 0;
                return g;
            }
        }
        if (b.Width + pad > atlas.Width) { g.Width = g.Height = 0; return g; }
        g.X = shelfX; g.Y = shelfY;
        var px = atlas.Pixels;
        int aw = atlas.Width;
        for (int row = 0; row < b.Height; row++)
        {
            // Bitmap rows run top to bottom; atlas rows bottom to top.
            int ty = g.Y + (b.Height - 1 - row);
            for (int col = 0; col < b.Width; col++)
                px[ty * aw + g.X + col] = new Color32(255, 255, 255, b.Alpha[row * b.Width + col]);
        }
        shelfX += b.Width + pad;
        shelfHeight = Math.Max(shelfHeight, b.Height);
        SetUV(ref g);
        return g;
    }

    void SetUV(ref Glyph g)
    {
        g.UvMin = new Vector2((float)g.X / atlas.Width, (float)g.Y / atlas.Height);
        g.UvMax = new Vector2((float)(g.X + g.Width) / atlas.Width, (float)(g.Y + g.Height) / atlas.Height);
    }

    bool Grow()
    {
        if (atlas.Height >= MaxAtlasSize) return false;
        var old = atlas;
        var bigger = NewAtlas(old.Width, old.Height * 2);
        // Rows keep their index, so glyph pixel places stay; only the v coordinates change.
        old.Pixels.CopyTo(bigger.Pixels);
        atlas = bigger;
        EngineObject.Destroy(old);
        foreach (var key in glyphs.Keys.ToArray())
        {
            var g = glyphs[key];
            if (g.Present && g.Width > 0) { SetUV(ref g); glyphs[key] = g; }
        }
        AtlasGrowthCount++;
        return true;
    }

    internal override void DestroyNow()
    {
        EngineObject.Destroy(atlas);
        base.DestroyNow();
    }
}
