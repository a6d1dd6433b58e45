using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text label: font, size, colour, alignment, word wrap, line spacing and optional rich-text
/// markup (colour, size, links). Glyphs come from the font's atlas, added the first time a
/// character is needed. Links written as <c>&lt;link="id"&gt;...&lt;/link&gt;</c> can be found under a
/// screen point with <see cref="FindLinkAt"/>.
/// </summary>
public class TextLabel : Graphic
{
    [Saved] string text = "";
    [Saved] Font? font;
    [Saved] int fontSize = 24;
    [Saved] TextAnchor alignment = TextAnchor.UpperLeft;
    [Saved] bool wrap = true;
    [Saved] float lineSpacing = 1f;
    [Saved] bool richText = true;

    readonly TextLayout layout = new();
    bool layoutValid;
    // The canvas scale the glyphs were last rasterised for.
    internal float rasterScale = 1f;

    public virtual string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetVerticesDirty();
        }
    }

    public Font Font { get => font is { } f && EngineObject.Exists(f) ? f : Font.Default; set { if (font != value) { font = value; SetAllDirty(); } } }
    public int FontSize { get => fontSize; set { value = Math.Clamp(value, 1, 512); if (fontSize != value) { fontSize = value; SetVerticesDirty(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; SetVerticesDirty(); } } }
    /// <summary>Break lines at the rectangle's width; false lets lines run past it.</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; SetVerticesDirty(); } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; SetVerticesDirty(); } } }
    public bool RichText { get => richText; set { if (richText != value) { richText = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => Font.Atlas;

    /// <summary>The layout of the current text (brought up to date when read).</summary>
    public TextLayout Layout
    {
        get
        {
            if (!layoutValid || verticesDirty) RunLayout();
            return layout;
        }
    }

    /// <summary>Size the text needs at the current width.</summary>
    public Vector2 PreferredSize => Layout.PreferredSize;
    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredSize.Y;

    public override void SetVerticesDirty()
    {
        layoutValid = false;
        base.SetVerticesDirty();
    }

    void RunLayout()
    {
        var settings = new TextSettings
        {
            Font = Font, FontSize = fontSize, Color = Color, Alignment = alignment, Wrap = wrap,
            LineSpacing = lineSpacing, RichText = richText, PixelScale = CanvasScale(),
        };
        rasterScale = settings.PixelScale;
        layout.Layout(text, settings, UIRect.Rect);
        layoutValid = true;
    }

    /// <summary>Screen pixels per canvas unit of the canvas this label is laid out in.</summary>
    internal float CanvasScale()
    {
        var root = section?.rootCanvas;
        float s = root != null && root.live ? root.ScaleFactor : 1f;
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        RunLayout();
        var glyphs = layout.Glyphs;
        float alpha = Color.A;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var c = g.Color;
            // Markup colours keep the label's own alpha.
            c.A = (byte)Math.Clamp(c.A * (richText ? alpha : 1f) + 0.5f, 0, 255);
            if (!richText) c = Color;
            vh.AddQuad(g.Min, g.Max, c, g.UvMin, g.UvMax);
        }
    }

    /// <summary>Index of the link under a screen point (camera null for overlay canvases), or -1.</summary>
    public int FindLinkIndexAt(Vector2 screenPoint, Camera? camera)
    {
        if (!UIUtility.ScreenPointToLocalPointInRectangle(UIRect, screenPoint, camera, out var local)) return -1;
        return Layout.LinkAt(local);
    }

    /// <summary>The id of the link under a screen point, or null when there is none.</summary>
    public string? FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        int i = FindLinkIndexAt(screenPoint, camera);
        return i < 0 ? null : layout.GetLinkId(i);
    }
}
