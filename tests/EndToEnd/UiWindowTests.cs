using Engine;

namespace EndToEnd;

[CollectionDefinition("Ui", DisableParallelization = true)]
public class UiCollection { }

/// <summary>
/// Opens the UI gallery in the real window (Xvfb in CI), reads the frame back and checks the
/// probe strip: Chinese text is drawn, a canvas group at alpha 0.5 halves red, the grey
/// material turns red grey, and a clipped viewport hides what lies outside it.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public class UiWindowTests
{
    const int Width = 1280, Height = 720;

    static (byte R, byte G, byte B) Pixel(StbImageSharp.ImageResult image, int x, int y) => WindowEnvironment.Pixel(image, x, y);

    static void Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected, string what, int tolerance = 6)
    {
        bool ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    [SkippableFact]
    public void Gallery_draws_chinese_text_alpha_grey_and_clipping()
    {
        using var s = new WindowSession(["--gallery"], ready: $"ready {Width} {Height}");
        var image = s.LastFrame("gallery.png");

        // Text pixels in the Chinese box (white on black): the glyphs must be there, not boxes or nothing.
        var box = Game.Gallery.GalleryScene.ChineseBox;
        int lit = 0, columnsLit = 0;
        for (int x = (int)box.x; x < (int)box.xMax; x++)
        {
            bool any = false;
            for (int y = (int)box.y; y < (int)box.yMax; y++)
                if (Pixel(image, x, y).R > 128) { lit++; any = true; }
            if (any) columnsLit++;
        }
        Assert.True(lit > 1500, $"only {lit} text pixels in the Chinese box");
        Assert.True(columnsLit > 250, $"text covers only {columnsLit} columns");

        Rect r = Game.Gallery.GalleryScene.AlphaPatch;
        Near(Pixel(image, (int)r.center.X, (int)r.center.Y), (128, 0, 0), "red at canvas-group alpha 0.5 over black");
        r = Game.Gallery.GalleryScene.GreyPatch;
        Near(Pixel(image, (int)r.center.X, (int)r.center.Y), (76, 76, 76), "red through the grey material");
        r = Game.Gallery.GalleryScene.ClipViewport;
        Near(Pixel(image, (int)r.center.X, (int)r.center.Y), (255, 0, 0), "red inside the clipping viewport");
        Near(Pixel(image, (int)(r.xMax + r.width / 2), (int)r.center.Y), (0, 0, 0), "red outside the viewport is clipped");
    }

    /// <summary>
    /// Drives the gallery's controls with synthetic X input (xdotool) and reads what they did
    /// from the lines the gallery prints: a button click, the toggle, a slider press and drag,
    /// typing into the integer field, a rich-text link, a list item, a list drag and the scroll tween.
    /// </summary>
    [SkippableFact]
    public void Gallery_controls_work_with_real_input()
    {
        using var s = new WindowSession(["--gallery"], ready: $"ready {Width} {Height}");
        s.Idle();

        s.Click(130, 615);
        s.Wait("gallery: click 1");
        // Three clicks a millisecond apart: each is seen once.
        Xdotool.Run("click", "--repeat", "3", "--delay", "1", "1");
        s.Wait("gallery: click 4");
        s.Click(60, 550);
        s.Wait("gallery: toggle on");

        // The slider takes the press position at once and follows the drag (track x 40..340).
        s.MoveSeen(115, 492);
        Xdotool.Run("mousedown", "1");
        s.Wait("gallery: slider 0.25");
        s.Move(265, 492);
        s.Wait("gallery: slider 0.75");
        Xdotool.Run("mouseup", "1");
        s.Saw("mouse-up 0 265 492");

        s.Click(190, 440);
        s.Idle();
        Xdotool.Run("type", "--delay", "30", "12a3");
        Xdotool.Run("key", "Return");
        s.Wait("gallery: input 123");

        s.Click(240, 388);
        s.Wait("gallery: link npc:7");
        s.Click(250, 320);
        s.Wait("gallery: item 1");

        // Dragging the list up shows later items: the vertical position drops below 1 (the top).
        s.Drag(250, 120, 0, 180, steps: 6);
        s.Wait(l => l.StartsWith("gallery: list dragged ", StringComparison.Ordinal)
            && float.Parse(l["gallery: list dragged ".Length..], System.Globalization.CultureInfo.InvariantCulture) < 0.97f, "a list drag below the top");
        s.Click(545, 120);
        s.Wait("gallery: list tween 1.00");
        var game = s.Game;
        Assert.DoesNotContain(game.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("gallery: ", StringComparison.Ordinal));
    }

}
