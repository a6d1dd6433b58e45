/*
 * Checks text layout, the glyph atlas, rich text, batching, mesh rebuilds and runtime textures
 * against numbers that can be worked out by hand. Label gives a text test a new Font over a box
 * rasterizer with fixed advances, so line widths are plain sums and glyph counts start from zero.
 * Layout can be read straight after a property is set, while batches, triangles and rebuild counts
 * describe a drawn frame and need Frames first. LayoutPasses and AtlasGrowthCount are running
 * totals, so tests compare them with a value saved beforehand.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextAndBatchTests
{
    /// <summary>
    /// The rectangle is centred on the canvas and 400 high, so a label's edges lie at plus and
    /// minus width / 2 and at plus and minus 200.
    /// </summary>
    static TextLabel Label(UiFixture ui, string text, float width, int size = 20)
    {
        var l = ui.Add<TextLabel>("Label", Vector2.Zero, new Vector2(width, 400));
        l.Font = new Font(new BoxGlyphRasterizer(), "boxes");
        l.FontSize = size;
        l.Text = text;
        return l;
    }

    [Fact]
    public void Latin_text_wraps_at_spaces_and_cjk_between_characters()
    {
        using var ui = new UiFixture();
        // Box metrics at 20 px: Latin 12 px, space 6 px, CJK 20 px.
        var l = Label(ui, "aaaa bbbb cccc", 110);
        var lines = l.Layout.Lines;
        Assert.Equal(2, lines.Length);
        Assert.Equal(10, lines[0].CharCount); // "aaaa bbbb " stays on the first line
        // The space at the break counts as a character of the line but not towards its width: 48 +
        // 6 + 48 = 102. Adding the third word would need 102 + 6 + 48 = 156, over the 110
        // available.
        Assert.Equal(4 * 12 * 2 + 6, lines[0].Width, 2);

        l.Text = "天地玄黄宇宙洪荒日月";
        lines = l.Layout.Lines;
        Assert.Equal(2, lines.Length);
        // Five characters take 100 of the 110; a sixth would need 120.
        Assert.Equal(5, lines[0].CharCount);
        Assert.Equal(100, lines[0].Width, 2);

        // Closing punctuation does not start a line: it pulls the character before it along.
        l.Text = "天地玄黄宇，宙";
        lines = l.Layout.Lines;
        // Five would fit, but the comma would then open the second line, so 宇 moves down with it.
        Assert.Equal(4, lines[0].CharCount);

        // Explicit line breaks; no wrap lets a line run past the width.
        l.Text = "ab\ncd";
        Assert.Equal(2, l.Layout.Lines.Length);
        l.Wrap = false;
        l.Text = "天地玄黄宇宙洪荒日月";
        Assert.Single(l.Layout.Lines.ToArray());
        // With wrapping off the ten characters stay on one line of 10 * 20 = 200, past the 110
        // wide rectangle.
        Assert.Equal(200, l.PreferredWidth, 2);
    }

    [Fact]
    public void Alignment_and_line_spacing_place_lines()
    {
        using var ui = new UiFixture();
        var l = Label(ui, "天地\n玄黄", 200);
        l.Alignment = TextAnchor.MiddleCenter;
        l.LineSpacing = 1.5f;
        var lines = l.Layout.Lines;
        // Total height: 20 * 1.5 + 20 = 50, centred on the rect's middle (0).
        Assert.Equal(25, lines[0].Top, 2);
        // Y grows upwards, so the second line's top is one spaced line lower: 25 - 30 = -5. Each
        // line is 40 wide, and centring starts it at -20.
        Assert.Equal(-5, lines[1].Top, 2);
        Assert.Equal(-20, lines[0].X, 2);
        l.Alignment = TextAnchor.UpperRight;
        // The right edge is at 200 / 2 = 100, and the 40 wide line has to end there.
        Assert.Equal(100 - 40, l.Layout.Lines[0].X, 2);
        Assert.Equal(200, l.Layout.Lines[0].Top, 2);
    }

    [Fact]
    public void Glyphs_are_added_to_the_atlas_once_as_text_needs_them()
    {
        using var ui = new UiFixture();
        var l = Label(ui, "正在检查更新", 400);
        ui.Host.Frames(1);
        var font = l.Font;
        int first = font.GlyphCount;
        Assert.Equal(6, first);
        l.Text = "检查更新完成";
        ui.Host.Frames(1);
        // Four of the six characters are already in the atlas, so only 完 and 成 are added: 6 + 2 =
        // 8.
        Assert.Equal(8, font.GlyphCount);
        Assert.Equal(6 * 2, DrawStatistics.Triangles);
        // Another size is another glyph set.
        l.FontSize = 30;
        ui.Host.Frames(1);
        // The same six characters at 30 px count as new glyphs beside the old ones: 8 + 6 = 14.
        Assert.Equal(14, font.GlyphCount);
    }

    [Fact]
    public void Text_on_a_scaled_canvas_rasterises_at_screen_size_and_keeps_its_layout_size()
    {
        using var ui = new UiFixture(1920, 1080);
        var scaler = ui.Canvas.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = 1;
        var l = Label(ui, "天地玄黄", 400);
        ui.Host.Frames(1);
        // 20-unit text on a 1.5 canvas: glyphs made at 30 px, laid out at 20 units (CJK box advance = size).
        Assert.True(l.Font.HasGlyph('天', 30));
        // No glyph at the unscaled size exists, so the label must know the canvas scale before it
        // rasterises.
        Assert.False(l.Font.HasGlyph('天', 20));
        Assert.Equal(80, l.Layout.Lines[0].Width, 2);
        var g = l.Layout.Glyphs[0];
        // Min and Max are in canvas units, so this height must survive the change of raster size;
        // heights in raster pixels would differ by a factor of 1.5.
        float scaledHeight = g.Max.Y - g.Min.Y;
        // Back to a 1:1 screen: the label re-rasterises at its own size.
        scaler.UIScaleMode = ScaleMode.ConstantPixelSize;
        ui.Host.Frames(1);
        Assert.True(l.Font.HasGlyph('天', 20));
        Assert.Equal(80, l.Layout.Lines[0].Width, 2);
        g = l.Layout.Glyphs[0];
        Assert.InRange(scaledHeight - (g.Max.Y - g.Min.Y), -1, 1);
    }

    [Fact]
    public void A_full_atlas_grows_and_text_is_rebuilt_against_it()
    {
        using var ui = new UiFixture();
        var font = new Font(new BoxGlyphRasterizer(), "small", atlasSize: 64);
        var l = ui.Add<TextLabel>("Label", Vector2.Zero, new Vector2(1200, 400));
        l.Font = font;
        l.FontSize = 30;
        // Forty different characters at 30 px do not fit a 64 px atlas, so it has to grow while
        // this one label is built. Side by side they take 40 * 30 = 1200, the label's width.
        l.Text = string.Concat(Enumerable.Range(0x4E00, 40).Select(c => (char)c));
        int growth = Font.AtlasGrowthCount;
        ui.Host.Frames(2);
        Assert.True(Font.AtlasGrowthCount > growth);
        Assert.True(font.Atlas.Height > 64);
        var g = l.Layout.Glyphs;
        Assert.Equal(40, g.Length);
        // V is a share of the atlas height. A glyph on a new row divided by the old height would
        // go over 1, for example 100 / 64 = 1.56.
        Assert.All(g.ToArray(), x => Assert.InRange(x.UvMax.Y, 0f, 1f));
    }

    [Fact]
    public void Rich_text_colours_and_finds_links_under_a_screen_point()
    {
        using var ui = new UiFixture();
        var l = Label(ui, "go <color=#ff0000>to</color> <link=\"npc:7\">李四</link> now", 600);
        l.Alignment = TextAnchor.MiddleLeft;
        ui.Host.Frames(1);
        var glyphs = l.Layout.Glyphs.ToArray();
        // Spaces make no glyph, so index 2 is the t that follows g and o.
        Assert.Equal(new Color32(255, 0, 0, 255), glyphs[2].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), glyphs[0].Color);
        // Glyphs inside a link carry an index of 0 or more. The centre of the glyph's box is local
        // to the label and must become a screen point, which is what FindLinkAt takes.
        var link = glyphs.First(g => g.Link >= 0);
        var rt = l.GetComponent<UIRect>()!;
        var centre = UIUtility.LocalPointToScreenPoint(rt, (link.Min + link.Max) / 2, null);
        Assert.Equal("npc:7", l.FindLinkAt(centre, null));
        // Plain text and empty space find nothing.
        var plain = UIUtility.LocalPointToScreenPoint(rt, (glyphs[0].Min + glyphs[0].Max) / 2, null);
        Assert.Null(l.FindLinkAt(plain, null));
        // The label spans x 340 to 940 on the 1280 px wide screen, so this corner point lies
        // outside it.
        Assert.Null(l.FindLinkAt(new Vector2(5, 5), null));
        // Markup that is not understood stays text.
        l.Text = "a <foo> b";
        // Spaces count here, unlike in Glyphs: a, a space, the five characters of the tag, a space
        // and b make 9.
        Assert.Equal(9, l.Layout.VisibleCharacterCount);
    }

    [Fact]
    public void Images_of_one_atlas_draw_in_one_batch_and_other_textures_break_it()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(64, 64, "atlas");
        var a = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), name: "a");
        var b = new Sprite(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), name: "b");
        for (int i = 0; i < 1000; i++)
        {
            // Columns 30 apart and rows 20 apart hold 28 x 18 images, so none overlap. The integer
            // division i / 40 gives the row, and i % 40 the column.
            var img = ui.Add<Image>("I" + i, new Vector2(i % 40 * 30 - 600, i / 40 * 20 - 300), new Vector2(28, 18));
            img.Sprite = i % 2 == 0 ? a : b;
        }
        ui.Host.Frames(1);
        Assert.Equal(1, DrawStatistics.Batches);
        Assert.Equal(2000, DrawStatistics.Triangles);

        // A different texture, then a different material, each in the middle of the run, split it.
        var other = new Texture2D(4, 4, "other");
        // The images are the canvas's children in the order they were added. Number 500 splits the
        // run into 0 to 499, 500 and 501 to 999, which makes three batches.
        ui.Canvas.SceneObject.GetChild(500).GetComponent<Image>()!.Sprite = new Sprite(other, new Rect(0, 0, 4, 4), Vector2.Zero);
        ui.Host.Frames(1);
        Assert.Equal(3, DrawStatistics.Batches);
        var gray = new Material(Shader.Find("Custom/Gray")!);
        gray.SetFloat("_Amount", 1);
        // This splits the last run again into 501 to 699, 700 and 701 to 999: five batches in all.
        ui.Canvas.SceneObject.GetChild(700).GetComponent<Image>()!.Material = gray;
        ui.Host.Frames(1);
        Assert.Equal(5, DrawStatistics.Batches);
        Assert.Equal(1f, ui.Host.Renderer.ShaderFloat(gray.Shader.Handle, "_Amount"));
    }

    [Fact]
    public void A_still_ui_skips_layout_and_rebuilds_nothing()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 20; i++) ui.Add<Image>("I" + i, new Vector2(i * 10, 0), new Vector2(10, 10));
        ui.Host.Frames(1);
        // Taken after the first frame, which lays out the new images and builds their meshes.
        int passes = UISystem.LayoutPasses;
        // A moving world object is not a UI change.
        var world = new SceneObject("World");
        for (int i = 0; i < 5; i++) { world.LocalPosition = new Vector3(i, 0, 0); ui.Host.Frames(1); }
        Assert.Equal(passes, UISystem.LayoutPasses);
        // The rebuild count covers one frame only: in this test it goes from 0 to 1 and back to 0.
        Assert.Equal(0, DrawStatistics.MeshRebuilds);
        Assert.Equal(1, DrawStatistics.Batches);
        // One colour change rebuilds one mesh.
        ui.Canvas.SceneObject.GetChild(3).GetComponent<Image>()!.Color = Color.Red;
        ui.Host.Frames(1);
        Assert.Equal(1, DrawStatistics.MeshRebuilds);
        // Moving images keeps their meshes: they are drawn, and hit, at the new place.
        for (int i = 0; i < 20; i++) ui.Canvas.SceneObject.GetChild(i).GetComponent<UIRect>()!.AnchoredPosition += new Vector2(0, 100);
        ui.Host.Frames(1);
        Assert.Equal(0, DrawStatistics.MeshRebuilds);
        Assert.Equal(1, DrawStatistics.Batches);
        var hits = new List<RaycastResult>();
        UISystem.Raycast(ui.Screen(new Vector2(50, 100)), hits);
        // I5 was placed at x = 5 * 10 = 50 and has moved up to y = 100. It spans 45 to 55, so its
        // neighbours do not reach the tested point.
        Assert.Equal("I5", Assert.Single(hits).SceneObject!.Name);
        hits.Clear();
        UISystem.Raycast(ui.Screen(new Vector2(50, 0)), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Runtime_textures_saturate_colours_and_sprites_report_their_geometry()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false, "fog");
        Assert.Equal((1, TextureWrapMode.Clamp), (tex.MipmapCount, tex.WrapMode));
        tex.SetPixels([new Color(2f, -1f, 0.5f, 1f), new Color(0, 0, 0, 0)]);
        tex.Apply();
        // Channels are held to 0..1 before conversion: 2 becomes 255, -1 becomes 0, and 0.5 * 255
        // = 127.5 rounds to 128.
        Assert.Equal(new Color32(255, 0, 128, 255), tex.GetPixels32()[0]);
        var s = Sprite.Create(tex, new Rect(0, 0, 2, 1), Vector2.Zero);
        Assert.Equal(new Vector2(2, 1), s.NativeSize);
        // The sprite covers the whole texture, so its UV corners are (0, 0) and (1, 1).
        Assert.Equal(new Vector4(0, 0, 1, 1), s.OuterUV);
        Assert.Null(Shader.Find("No/Such"));
        var m = new Material(Shader.Find("Custom/Gray")!);
        m.SetFloat("_Amount", 1);
        Assert.Equal(1f, m.GetFloat("_Amount"));
    }
}
