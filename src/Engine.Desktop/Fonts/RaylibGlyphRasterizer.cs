using Engine.Text;
using Raylib_cs;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Rasterises glyphs of a TrueType font through raylib's font loader (stb_truetype inside), which
/// needs no window or GL context. It reads the font in place from a <see cref="FontFile"/> outside
/// the managed heap, owned for the rasteriser's life.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    readonly FontFile font;
    readonly float ascent, descent, lineGap;

    public string Name { get; }

    /// <summary>Takes plain TrueType bytes or a collection (face <paramref name="face"/> is used); the bytes are copied.</summary>
    public RaylibGlyphRasterizer(byte[] fileBytes, string name, int face = 0) : this(FontFile.FromBytes(fileBytes, face), name) { }

    /// <summary>Reads <paramref name="font"/>, which it owns from now on (disposed here if it cannot be read).</summary>
    public RaylibGlyphRasterizer(FontFile font, string name)
    {
        this.font = font;
        try
        {
            var (a, d, g) = TrueTypeFile.VerticalMetrics(font.Bytes);
            if (a - d <= 0) throw new InvalidDataException("The font's vertical metrics are empty.");
            ascent = a; descent = d; lineGap = g;
            Name = name;
            // raylib returns nothing (or its own default font elsewhere) when it cannot read the data; make sure a glyph comes back.
            var probe = new GlyphBitmap?[1];
            Rasterize([(int)'H'], 32, probe);
            if (probe[0] is not { Height: > 8 } h || h.Advance <= 0)
                throw new InvalidDataException($"The font '{name}' could not be read by the rasteriser.");
        }
        catch
        {
            font.Dispose();
            throw;
        }
    }

    /// <summary>Face <paramref name="face"/> of the font file at <paramref name="path"/>, mapped rather than read.</summary>
    public static RaylibGlyphRasterizer FromFile(string path, int face = 0) => new(FontFile.Open(path, face), Path.GetFileNameWithoutExtension(path));

    public FontMetrics GetMetrics(int pixelSize)
    {
        // The loader scales the font so ascent - descent spans the pixel size.
        float scale = pixelSize / (ascent - descent);
        return new FontMetrics(ascent * scale, descent * scale, pixelSize + Math.Max(0, lineGap) * scale);
    }

    public void Rasterize(ReadOnlySpan<int> codepoints, int pixelSize, Span<GlyphBitmap?> output)
    {
        if (codepoints.Length == 0) return;
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(font.Pointer, font.Length, pixelSize, cp, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            for (int i = 0; i < output.Length; i++) output[i] = null;
            return;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var bmp = new GlyphBitmap { Advance = g.AdvanceX, OffsetX = g.OffsetX, OffsetY = g.OffsetY };
                bool space = cps[i] == ' ' || cps[i] == '\t' || cps[i] == 0x3000;
                if (!space && g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    bmp.Width = g.Image.Width;
                    bmp.Height = g.Image.Height;
                    bmp.Alpha = new byte[bmp.Width * bmp.Height];
                    new ReadOnlySpan<byte>(g.Image.Data, bmp.Alpha.Length).CopyTo(bmp.Alpha);
                }
                if (cps[i] == '\t') bmp.Advance = pixelSize * 2;
                output[i] = bmp.Advance <= 0 && bmp.Width == 0 ? null : bmp;
            }
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Length); }
    }

    public void Dispose() => font.Dispose();
}

/// <summary>
/// Finds the UI font for desktop runs: the setting "UI.FontPath" (a .ttf, .otf or .ttc; face
/// "UI.FontFace", default 0), else the WenQuanYi Micro Hei of the Debian package
/// fonts-wqy-microhei, else a few other common CJK fonts. Without any, text falls back to
/// box glyphs with a warning, so layout still works.
/// </summary>
public static class DesktopFonts
{
    public static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>The path the default font comes from, or null.</summary>
    public static string? Locate()
    {
        var configured = Settings.Get("UI.FontPath");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return configured;
            Log.Warning($"[ui] font file {configured} (UI.FontPath) does not exist; looking for a system font.");
        }
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>
    /// The TrueType rasteriser for the located font, or null (with a warning) when there is none;
    /// the desktop platform's <see cref="HostPlatform.DefaultGlyphs"/>, so it runs when text first needs it.
    /// </summary>
    public static IGlyphRasterizer? CreateDefault()
    {
        var path = Locate();
        if (path == null)
        {
            Log.Warning("[ui] no CJK font found (install fonts-wqy-microhei or set UI.FontPath); text is drawn as boxes.");
            return null;
        }
        try { return RaylibGlyphRasterizer.FromFile(path, Settings.GetInt("UI.FontFace", 0)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or DllNotFoundException)
        {
            Log.Warning($"[ui] font {path} could not be loaded ({e.Message}); text is drawn as boxes.");
            return null;
        }
    }
}
