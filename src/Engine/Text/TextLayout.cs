using System.Numerics;

namespace Engine.Text;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How a text is laid out inside its rectangle.</summary>
public struct TextSettings
{
    public Font Font;
    public int FontSize;
    public Color Color;
    public TextAnchor Alignment;
    /// <summary>Break lines at the rectangle's width (words for Latin text, between characters for CJK).</summary>
    public bool Wrap;
    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing;
    /// <summary>Interpret colour, size, bold, italic and link markup.</summary>
    public bool RichText;
    /// <summary>
    /// Screen pixels per layout unit (the canvas scale). Glyphs are rasterised at the size they
    /// show on screen, so scaled-up canvases keep sharp text; zero or less means 1.
    /// </summary>
    public float PixelScale;
}

/// <summary>
/// Lays out a text into glyph quads in a rectangle. Rich text understands
/// <c>&lt;color=#rrggbb[aa]&gt;</c> or <c>&lt;color=name&gt;</c>, <c>&lt;size=n&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and
/// <c>&lt;link="id"&gt;...&lt;/link&gt;</c> (also <c>&lt;a href="id"&gt;</c>); markup that is not understood stays literal text.
/// All buffers are kept between layouts, so laying out text whose glyphs are cached allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public struct PlacedGlyph
    {
        /// <summary>Index of the character in the source text.</summary>
        public int CharIndex;
        public Vector2 Min, Max;
        public Vector2 UvMin, UvMax;
        public Color32 Color;
        /// <summary>Index into the links, or -1.</summary>
        public int Link;
    }

    public struct Line
    {
        public int FirstChar, CharCount;
        public float Top, Height, Width, X, Baseline;
    }

    // Visible characters after markup was removed.
    int[] cps = new int[64];
    int[] src = new int[64];
    int[] sizes = new int[64];
    int[] linkOf = new int[64];
    Color32[] colors = new Color32[64];
    float[] penX = new float[65];
    int[] lineOf = new int[65];
    int count;

    PlacedGlyph[] placed = new PlacedGlyph[64];
    int placedCount;
    Line[] lines = new Line[8];
    int lineCount;
    (int Start, int Length)[] links = new (int, int)[4];
    int linkCount;
    string text = "";

    // Layout units per raster pixel (1 / pixel scale).
    float unit = 1f;

    readonly Color32[] colorStack = new Color32[16];
    readonly int[] sizeStack = new int[16];

    public ReadOnlySpan<PlacedGlyph> Glyphs => placed.AsSpan(0, placedCount);
    public ReadOnlySpan<Line> Lines => lines.AsSpan(0, lineCount);
    public int LinkCount => linkCount;
    public int VisibleCharacterCount => count;

    /// <summary>Width and height the text needs (the widest line, the lines' total height).</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>The id written in a link's markup.</summary>
    public string GetLinkId(int link) => (uint)link < (uint)linkCount ? text.Substring(links[link].Start, links[link].Length) : "";

    public void Layout(string? source, in TextSettings s, Rect rect)
    {
        text = source ?? "";
        var font = s.Font;
        float scale = s.PixelScale > 0 && float.IsFinite(s.PixelScale) ? s.PixelScale : 1f;
        unit = 1f / scale;
        int baseSize = RasterSize(s.FontSize, scale);
        Parse(text, s.RichText, baseSize, s.Color, scale);
        for (int i = 0; i < count; i++) if (cps[i] != '\n') font.RequestCharacter(cps[i], sizes[i]);
        font.FlushRequests();
        BreakLines(font, s, rect.width);
        Place(font, s, rect);
    }

    void Ensure(int n)
    {
        if (n <= cps.Length) return;
        int m = Math.Max(n, cps.Length * 2);
        Array.Resize(ref cps, m); Array.Resize(ref src, m); Array.Resize(ref sizes, m);
        Array.Resize(ref linkOf, m); Array.Resize(ref colors, m);
        Array.Resize(ref penX, m + 1); Array.Resize(ref lineOf, m + 1);
    }

    /// <summary>Pixel size glyphs of a font size are rasterised at.</summary>
    public static int RasterSize(int fontSize, float pixelScale) =>
        Math.Clamp((int)MathF.Round(Math.Max(1, fontSize) * (pixelScale > 0 && float.IsFinite(pixelScale) ? pixelScale : 1f)), 1, 1024);

    void Parse(string t, bool rich, int baseSize, Color baseColor, float scale)
    {
        count = 0; linkCount = 0;
        Ensure(t.Length);
        int colorDepth = 0, sizeDepth = 0, link = -1;
        Color32 color = baseColor;
        int size = baseSize;
        for (int i = 0; i < t.Length; i++)
        {
            char ch = t[i];
            if (rich && ch == '<')
            {
                int close = t.IndexOf('>', i + 1);
                if (close > i && TryTag(t, i + 1, close - i - 1, scale, ref color, ref size, ref colorDepth, ref sizeDepth, ref link))
                {
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            int at = i;
            if (char.IsHighSurrogate(ch) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) cp = char.ConvertToUtf32(ch, t[++i]);
            if (ch == '\r') continue;
            cps[count] = cp; src[count] = at; sizes[count] = size; colors[count] = color; linkOf[count] = link;
            count++;
        }
    }

    bool TryTag(string t, int start, int len, float scale, ref Color32 color, ref int size, ref int colorDepth, ref int sizeDepth, ref int link)
    {
        var tag = t.AsSpan(start, len).Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
            return true;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth > 0) color = colorStack[--colorDepth];
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeDepth > 0) size = sizeStack[--sizeDepth];
            return true;
        }
        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase) || tag.Equals("/a", StringComparison.OrdinalIgnoreCase))
        {
            link = -1;
            return true;
        }
        if (StartsWith(tag, "color=") && colorDepth < colorStack.Length)
        {
            var value = Unquote(tag[6..]);
            if (!Color.TryParse(value.ToString(), out var c)) return false;
            colorStack[colorDepth++] = color;
            color = c;
            return true;
        }
        if (StartsWith(tag, "size=") && sizeDepth < sizeStack.Length)
        {
            if (!int.TryParse(Unquote(tag[5..]), out var n) || n <= 0) return false;
            sizeStack[sizeDepth++] = size;
            size = RasterSize(Math.Min(n, 512), scale);
            return true;
        }
        bool isLink = StartsWith(tag, "link=");
        bool isA = StartsWith(tag, "a href=");
        if (isLink || isA)
        {
            int valueStart = start + (t.AsSpan(start, len).IndexOf('=') + 1);
            int valueEnd = start + len;
            while (valueStart < valueEnd && t[valueStart] == ' ') valueStart++;
            while (valueEnd > valueStart && t[valueEnd - 1] == ' ') valueEnd--;
            if (valueEnd - valueStart >= 2 && (t[valueStart] == '"' || t[valueStart] == '\'') && t[valueEnd - 1] == t[valueStart]) { valueStart++; valueEnd--; }
            if (linkCount == links.Length) Array.Resize(ref links, links.Length * 2);
            links[linkCount] = (valueStart, valueEnd - valueStart);
            link = linkCount++;
            return true;
        }
        return false;
    }

    static bool StartsWith(ReadOnlySpan<char> s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    static bool IsCjk(int cp) => BoxGlyphRasterizer.IsWide(cp);

    /// <summary>Punctuation that must not start a line.</summary>
    static bool NoLineStart(int cp) => cp is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '」' or '』' or '）' or '》' or '〉' or '”' or '’' or ',' or '.' or '!' or '?' or ';' or ':' or ')';

    float Advance(Font font, int i)
    {
        int cp = cps[i];
        if (cp == '\n') return 0;
        return font.TryGetGlyph(cp, sizes[i], out var g) ? g.Advance * unit : 0;
    }

    void AddLine(int first, int end, float width)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line { FirstChar = first, CharCount = end - first, Width = width };
    }

    void BreakLines(Font font, in TextSettings s, float maxWidth)
    {
        lineCount = 0;
        bool wrap = s.Wrap && maxWidth > 0;
        int lineStart = 0;
        float x = 0;
        int lastBreak = -1;      // index of the first character of the next line if we break at the last chance
        float widthAtBreak = 0;
        for (int i = 0; i < count; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                penX[i] = x;
                AddLine(lineStart, i + 1, x);
                lineStart = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            float adv = Advance(font, i);
            // Break chances: after a space, before or after a CJK character (except before closing punctuation).
            if (i > lineStart && !NoLineStart(cp) && (cps[i - 1] == ' ' || IsCjk(cp) || IsCjk(cps[i - 1])))
            {
                lastBreak = i;
                widthAtBreak = x;
                for (int j = i - 1; j >= lineStart && cps[j] == ' '; j--) widthAtBreak -= Advance(font, j);
            }
            if (wrap && i > lineStart && x + adv > maxWidth + 0.01f && cp != ' ')
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                float w = lastBreak > lineStart ? widthAtBreak : x;
                AddLine(lineStart, breakAt, w);
                lineStart = breakAt;
                // Spaces at the start of a wrapped line are dropped from its width.
                while (lineStart < i && cps[lineStart] == ' ') { penX[lineStart] = 0; lineStart++; }
                x = 0;
                for (int j = lineStart; j < i; j++) { penX[j] = x; x += Advance(font, j); }
                lastBreak = -1;
            }
            penX[i] = x;
            x += adv;
        }
        penX[count] = x;
        AddLine(lineStart, count, x);
    }

    void Place(Font font, in TextSettings s, Rect rect)
    {
        placedCount = 0;
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        float total = 0, widest = 0;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            int maxSize = RasterSize(s.FontSize, 1f / unit);
            if (line.CharCount > 0)
            {
                maxSize = 0;
                for (int i = line.FirstChar; i < line.FirstChar + line.CharCount; i++) maxSize = Math.Max(maxSize, sizes[i]);
            }
            var m = font.GetMetrics(maxSize);
            line.Height = m.LineHeight * unit * (l < lineCount - 1 ? spacing : 1f);
            line.Baseline = m.Ascent * unit;
            total += line.Height;
            widest = Math.Max(widest, line.Width);
        }
        PreferredSize = new Vector2(widest, total);
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row == 0 ? rect.yMax : row == 1 ? rect.center.Y + total / 2f : rect.yMin + total;
        if (placed.Length < count) Array.Resize(ref placed, Math.Max(count, placed.Length * 2));
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            line.Top = top;
            line.X = col == 0 ? rect.xMin : col == 1 ? rect.center.X - line.Width / 2f : rect.xMax - line.Width;
            float baseline = top - line.Baseline;
            for (int i = line.FirstChar; i < line.FirstChar + line.CharCount; i++)
            {
                lineOf[i] = l;
                int cp = cps[i];
                if (cp == '\n' || cp == ' ') continue;
                if (!font.TryGetGlyph(cp, sizes[i], out var g) || g.Width == 0) continue;
                var gm = font.GetMetrics(sizes[i]);
                float gx = line.X + penX[i] + g.OffsetX * unit;
                float gTop = baseline + (gm.Ascent - g.OffsetY) * unit;
                placed[placedCount++] = new PlacedGlyph
                {
                    CharIndex = src[i],
                    Min = new Vector2(gx, gTop - g.Height * unit),
                    Max = new Vector2(gx + g.Width * unit, gTop),
                    UvMin = g.UvMin, UvMax = g.UvMax,
                    Color = colors[i],
                    Link = linkOf[i],
                };
            }
            top -= line.Height;
        }
        lineOf[count] = Math.Max(0, lineCount - 1);
    }

    /// <summary>The link under a point in the text's local space, or -1.</summary>
    public int LinkAt(Vector2 local)
    {
        for (int i = 0; i < placedCount; i++)
        {
            ref var g = ref placed[i];
            if (g.Link < 0) continue;
            if (local.X >= g.Min.X && local.X <= g.Max.X && local.Y >= g.Min.Y && local.Y <= g.Max.Y) return g.Link;
        }
        // Between glyphs of a link (spaces, gaps) counts too: test the link's span on each line.
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            if (local.Y > line.Top || local.Y < line.Top - line.Height) continue;
            for (int i = line.FirstChar; i < line.FirstChar + line.CharCount; i++)
            {
                if (linkOf[i] < 0) continue;
                float x0 = line.X + penX[i], x1 = line.X + penX[i + 1 <= count ? i + 1 : i];
                if (i + 1 == line.FirstChar + line.CharCount) x1 = line.X + line.Width;
                if (local.X >= x0 && local.X <= x1) return linkOf[i];
            }
        }
        return -1;
    }

    /// <summary>Local position of the caret before visible character <paramref name="visibleIndex"/> (bottom of the line).</summary>
    public Vector2 CaretPosition(int visibleIndex, out float lineHeight)
    {
        if (lineCount == 0) { lineHeight = 0; return Vector2.Zero; }
        visibleIndex = Math.Clamp(visibleIndex, 0, count);
        int l = visibleIndex < count ? lineOf[visibleIndex] : lineCount - 1;
        ref var line = ref lines[l];
        float x = visibleIndex >= line.FirstChar + line.CharCount && visibleIndex == count ? line.Width
            : visibleIndex < count ? penX[visibleIndex] : line.Width;
        if (visibleIndex == count && count > 0 && cps[count - 1] == '\n') { x = 0; }
        lineHeight = line.Height;
        return new Vector2(line.X + x, line.Top - line.Height);
    }

    /// <summary>The visible-character index nearest to a local point (for placing the caret).</summary>
    public int CharIndexAt(Vector2 local)
    {
        if (lineCount == 0) return 0;
        int l = 0;
        for (; l < lineCount - 1; l++) if (local.Y >= lines[l].Top - lines[l].Height) break;
        ref var line = ref lines[l];
        int end = line.FirstChar + line.CharCount;
        for (int i = line.FirstChar; i < end; i++)
        {
            float mid = line.X + (penX[i] + penX[i + 1]) / 2f;
            if (cps[i] == '\n') return i;
            if (local.X < mid) return i;
        }
        return end;
    }

    /// <summary>Source-text index of visible character <paramref name="visibleIndex"/> (the text length past the end).</summary>
    public int SourceIndex(int visibleIndex) => visibleIndex < count ? src[visibleIndex] : text.Length;
}
