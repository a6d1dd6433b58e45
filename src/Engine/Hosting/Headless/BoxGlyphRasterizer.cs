namespace Engine.Text;

/// <summary>
/// The fallback when no font file is available: every visible character is a hollow box with
/// fixed metrics (ascent 0.8 em, descent 0.2 em, line height 1 em; wide characters such as CJK
/// advance 1 em, others 0.6 em, a space 0.3 em). Text stays measurable and laid out exactly as
/// with a real font of those metrics, just not readable.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    public string Name => "boxes";

    public FontMetrics GetMetrics(int pixelSize) => new(pixelSize * 0.8f, -pixelSize * 0.2f, pixelSize);

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    public void Rasterize(ReadOnlySpan<int> codepoints, int pixelSize, Span<GlyphBitmap?> output)
    {
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if (cp < 0x20 && cp != '\t') { output[i] = null; continue; }
            bool wide = IsWide(cp);
            var g = new GlyphBitmap { Advance = cp == ' ' || cp == '\t' ? pixelSize * 0.3f : wide ? pixelSize : pixelSize * 0.6f };
            if (cp != ' ' && cp != '\t')
            {
                int w = Math.Max(2, (int)(g.Advance * 0.8f)), h = Math.Max(2, (int)(pixelSize * 0.7f));
                g.Width = w; g.Height = h;
                g.Alpha = new byte[w * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        if (x == 0 || y == 0 || x == w - 1 || y == h - 1) g.Alpha[y * w + x] = 255;
                g.OffsetX = (int)(g.Advance * 0.1f);
                g.OffsetY = (int)(pixelSize * 0.8f) - h;
            }
            output[i] = g;
        }
    }
}
