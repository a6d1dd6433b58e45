using Engine;

namespace EndToEnd;

[CollectionDefinition("Ui", DisableParallelization = true)]
public class UiCollection { }

/// <summary>
/// Opens the UI gallery in the real window (Xvfb in CI), reads the frame back and checks the
/// probe strip: Chinese text is drawn, a canvas group at alpha 0.5 halves red, the grey
/// material turns red grey, and a clipped viewport hides what lies outside it.
/// </summary>
[Collection("Ui")]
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
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();

        var image = WindowEnvironment.Screenshot(["--gallery", "--frames", "10"], out _);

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
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();

        var title = "GalleryTest-" + Guid.NewGuid().ToString("N")[..8];
        using var game = GameProcess.Start(["--gallery", "--frames", "100000"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
        });
        int at = game.WaitForLine($"ready {Width} {Height}", timeoutSeconds: 60);
        var window = Xdotool.Find(title);
        // Gallery rectangles are pixels from the bottom left; X counts rows from the top.
        void Move(float x, float y) => Xdotool.Run("mousemove", "--window", window, ((int)x).ToString(), ((int)(Height - 1 - y)).ToString());
        // A real quick click: press and release with no pause, well inside one frame.
        void Click(float x, float y) { Move(x, y); Thread.Sleep(60); Xdotool.Run("click", "1"); Thread.Sleep(30); }

        Click(130, 615);
        at = game.WaitForLine("gallery: click 1", at);
        // Three clicks a millisecond apart: each is seen once.
        Xdotool.Run("click", "--repeat", "3", "--delay", "1", "1");
        at = game.WaitForLine("gallery: click 4", at);
        Click(60, 550);
        at = game.WaitForLine("gallery: toggle on", at);

        // The slider takes the press position at once and follows the drag (track x 40..340).
        Move(115, 492); Thread.Sleep(50);
        Xdotool.Run("mousedown", "1");
        at = game.WaitForLine("gallery: slider 0.25", at);
        Move(265, 492);
        at = game.WaitForLine("gallery: slider 0.75", at);
        Xdotool.Run("mouseup", "1");

        Click(190, 440);
        Thread.Sleep(100);
        Xdotool.Run("type", "--delay", "30", "12a3");
        Xdotool.Run("key", "Return");
        at = game.WaitForLine("gallery: input 123", at);

        Click(240, 388);
        at = game.WaitForLine("gallery: link npc:7", at);
        Click(250, 320);
        at = game.WaitForLine("gallery: item 1", at);

        // Dragging the list up shows later items: the vertical position drops below 1 (the top).
        Move(250, 120); Thread.Sleep(50);
        Xdotool.Run("mousedown", "1");
        for (int i = 1; i <= 6; i++) { Move(250, 120 + i * 30); Thread.Sleep(40); }
        Xdotool.Run("mouseup", "1");
        at = game.WaitForLine(l => l.StartsWith("gallery: list dragged ", StringComparison.Ordinal)
            && float.Parse(l["gallery: list dragged ".Length..], System.Globalization.CultureInfo.InvariantCulture) < 0.97f, at, what: "a list drag below the top");
        Click(545, 120);
        at = game.WaitForLine("gallery: list tween 1.00", at);
        Assert.DoesNotContain(game.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("gallery: ", StringComparison.Ordinal));
    }

}
