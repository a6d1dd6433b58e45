/*
 * Checks the installed desktop font end to end: one test takes a single face out of the font's
 * bytes and reads its metrics, the other rasterises glyphs directly and then through a text label
 * in a headless frame. Both start from the located path and fail, rather than skip, when there is
 * none.
 */
using System.Numerics;
using Engine.Desktop.Fonts;
using Engine.Text;
using Engine.UI;

namespace Engine.Desktop.Tests.Fonts;

/// <summary>The desktop font: located, extracted from its collection, rasterised without a window.</summary>
public class RaylibGlyphRasterizerTests
{
    static string? FontPath => DesktopFonts.Locate();

    [Fact]
    public void Collection_face_extracts_to_a_font_the_rasteriser_reads()
    {
        var path = FontPath;
        Assert.True(path != null, "fonts-wqy-microhei is part of the set-up; install it (apt-get install fonts-wqy-microhei) or set UI.FontPath");
        var bytes = File.ReadAllBytes(path!);
        if (TrueTypeFile.IsCollection(bytes)) Assert.True(TrueTypeFile.FaceCount(bytes) >= 1);
        var face = TrueTypeFile.ExtractFace(bytes, 0);
        Assert.False(TrueTypeFile.IsCollection(face));
        var (ascent, descent, _) = TrueTypeFile.VerticalMetrics(face);
        Assert.True(ascent > 0 && descent < 0);
        Assert.Throws<InvalidDataException>(() => new RaylibGlyphRasterizer(new byte[64], "junk"));
    }

    [Fact]
    public void Chinese_glyphs_rasterise_and_lay_out_with_the_real_font()
    {
        Assert.NotNull(FontPath);
        using var raster = RaylibGlyphRasterizer.FromFile(FontPath!);
        // Indices 0 to 5 are Chinese, 6 is the Latin A and 7 the space; the checks below rely on
        // that order. The cast gives whole code points because no character here is a surrogate
        // pair.
        var cps = "正在检查更新A ".Select(c => (int)c).ToArray();
        var output = new GlyphBitmap?[cps.Length];
        raster.Rasterize(cps, 32, output);
        for (int i = 0; i < 6; i++)
        {
            var g = output[i]!;
            Assert.InRange(g.Advance, 24, 36);
            Assert.True(g.Width > 10 && g.Height > 10, $"glyph {(char)cps[i]} is {g.Width}x{g.Height}");
            Assert.Contains(g.Alpha, a => a > 200);
        }
        Assert.True(output[6]!.Advance < output[0]!.Advance);
        Assert.Equal(0, output[7]!.Width);

        using var host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Label");
        o.SetParent(root);
        var rt = o.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(200, 300);
        var label = o.AddComponent<TextLabel>();
        label.Font = new Font(raster, "wqy");
        label.FontSize = 32;
        label.Text = "发现新版本，是否立即更新？";
        host.Frames(1);
        Assert.Equal(12, label.Font.GlyphCount); // 新 twice
        // At about 32 pixels each, 13 characters need some 416, over twice the label's width of
        // 200, so the text has to wrap.
        Assert.True(label.Layout.Lines.Length >= 2);
        // Two triangles for each character drawn, so the repeated 新 counts again here although the
        // font holds it once.
        Assert.Equal(13 * 2, DrawStatistics.Triangles); // the full-width punctuation draws too; nothing is missing
    }
}
