namespace Engine.Text;

/// <summary>Vertical metrics of a font at one pixel size (pixels; ascent up from the baseline, descent below it as a negative number).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// One rasterised glyph: an alpha coverage bitmap (rows top to bottom), where it sits relative
/// to the pen (<see cref="OffsetX"/> right of the pen, <see cref="OffsetY"/> down from the ascent
/// line to the bitmap's top row) and how far the pen moves.
/// </summary>
public sealed class GlyphBitmap
{
    public int Width, Height;
    public byte[] Alpha = [];
    public int OffsetX, OffsetY;
    public float Advance;
}

/// <summary>
/// Turns codepoints into alpha bitmaps at a pixel size. The desktop backend reads a TrueType
/// font; headless runs without a font use <see cref="BoxGlyphRasterizer"/>.
/// </summary>
public interface IGlyphRasterizer
{
    string Name { get; }

    FontMetrics GetMetrics(int pixelSize);

    /// <summary>
    /// Rasterises a batch of codepoints at one size; <paramref name="output"/>[i] gets the glyph of
    /// <paramref name="codepoints"/>[i], or null when the font cannot draw it.
    /// </summary>
    void Rasterize(ReadOnlySpan<int> codepoints, int pixelSize, Span<GlyphBitmap?> output);
}
