using System.Runtime.InteropServices;
using Engine;

namespace EndToEnd;

/// <summary>
/// The sample game's journey in the real window, driven with quick clicks (press and release
/// with no pause, shorter than a frame): login, the main view, the notice pop-up over its
/// dimmed collider, a click beside it, back navigation with Escape, and the scene change to the
/// town square and back, with the views restored after it.
/// </summary>
[Collection("Ui")]
public sealed class MainViewWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    static string End(string view) => $"[ui]<<<<<<<<|||| open window <color=green>{view}</color> end";

    [SkippableFact]
    public void Main_view_pop_up_with_dimmed_collider_back_key_and_scene_change_work_with_quick_clicks()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        var title = "MainViewTest-" + Guid.NewGuid().ToString("N")[..8];
        // The account starts with a role, so the login leads straight to the main view (no role-creation story).
        using var game = GameProcess.Start(["--frames", "100000", "--backend-args", "--grant-roles"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
        });
        int at = game.WaitForLine(l => l.StartsWith("[game] 首屏已显示", StringComparison.Ordinal), timeoutSeconds: 90, what: "the first screen");
        var window = Xdotool.Find(title, raise: false, focus: false);
        var (wx, wy, _, _) = Xdotool.Geometry(window);
        Thread.Sleep(300);
        // Positions are pixels from the bottom left, as the game counts them.
        void Click(int x, int y)
        {
            Xdotool.Move(window, x, y, Height);
            Thread.Sleep(60);
            Xdotool.Run("click", "1");
        }

        Click(790, 220);  // 进入游戏
        at = game.WaitForLine(End("UIMainView"), at, 60);
        // A first login spotlights the shop button: through the hole, then close the shop.
        at = game.WaitForLine(l => l.StartsWith("[guide] 引导已显示", StringComparison.Ordinal), at, 20, "the guide");
        Thread.Sleep(300);
        Click(ListWindowTests.Session.ShopButton.X, ListWindowTests.Session.ShopButton.Y);
        at = game.WaitForLine(l => l.StartsWith("[guide] 引导完成", StringComparison.Ordinal), at, 20, "the guide finished");
        at = game.WaitForLine(End("UIShopView"), at, 20);
        Click(ListWindowTests.Session.ShopClose.X, ListWindowTests.Session.ShopClose.Y);
        at = game.WaitForLine(End("UIMainView"), at, 20);
        Thread.Sleep(300);
        var before = Grab(wx, wy);
        Game.Screenshot.WritePng(Path.Combine(Path.GetTempPath(), "main-view.png"), before, Width, Height);

        Click(565, 60);  // 公告
        at = game.WaitForLine(End("UINoticeView"), at, 20);
        Thread.Sleep(1200);  // the collider's fade to half black
        var dimmed = Grab(wx, wy);
        var shot = Path.Combine(Path.GetTempPath(), "main-view-notice.png");
        Game.Screenshot.WritePng(shot, dimmed, Width, Height);
        Console.WriteLine("screenshot: " + shot);

        // Beside the panel the backdrop is behind the half-black collider; the panel itself is not dimmed.
        foreach (var (x, y) in new[] { (100, 500), (1180, 200), (200, 140), (1000, 690) })
        {
            float ratio = Luma(dimmed, x, y) / Math.Max(1f, Luma(before, x, y));
            Assert.InRange(ratio, 0.4f, 0.65f);
        }
        var panel = At(dimmed, 640, 300);
        Assert.True(panel.R > panel.B && panel.R is > 20 and < 90, $"panel {panel}");

        // A quick click beside the notice closes it (it closes on touches outside).
        Click(100, 500);
        at = game.WaitForLine("[ui]<<<<<<<<|||| close window <color=green>UINoticeView</color> end", at, 20);

        // Settings closes only through its button or the back key.
        Click(715, 60);  // 设置
        at = game.WaitForLine(End("UISettingView"), at, 20);
        // Its sound switch turns its button grey (the grey material) when the sound goes off.
        var red = At(Grab(wx, wy), 560, 370);
        Click(640, 370);
        Thread.Sleep(400);
        var grey = At(Grab(wx, wy), 560, 370);
        Assert.True(red.R > red.G + 60, $"switch on {red.R},{red.G},{red.B}");
        Assert.True(Math.Abs(grey.R - grey.G) < 14 && Math.Abs(grey.G - grey.B) < 14 && grey.R > 30, $"switch off {grey.R},{grey.G},{grey.B}");
        Click(640, 370);
        Click(100, 500);
        Thread.Sleep(400);
        Assert.DoesNotContain(game.Lines.Skip(at), l => l.Contains("start close window <color=green>UISettingView"));
        Xdotool.Run("key", "--window", window, "Escape");
        at = game.WaitForLine("[ui]<<<<<<<<|||| close window <color=green>UISettingView</color> end", at, 20);

        // The scene change: the cover comes up, the world map loads, the main view is restored over it.
        Click(865, 60);  // 地图
        at = game.WaitForLine(End("UIWaitView"), at, 20);
        at = game.WaitForLine(End("UIWaitView"), at, 20);  // the cover again, on the map, while the views come back
        Thread.Sleep(150);
        var cover = Grab(wx, wy);
        Game.Screenshot.WritePng(Path.Combine(Path.GetTempPath(), "wait-cover.png"), cover, Width, Height);
        Assert.True(Luma(cover, 100, 500) < 20, "the cover hides the scene");
        at = game.WaitForLine("[game] 已到达场景 Assets/Export/Map/MapScene.scene", at, 30);
        var lines = game.Lines;
        Assert.Contains(lines, l => l == "[UI] 恢复窗口 id:UIMainView Data:System.Object[]");
        Assert.Contains(lines, l => l == "[ui]>>>>> start open window <color=green>UIWaitView</color> from queue");
        Thread.Sleep(500);
        var map = Grab(wx, wy);
        Game.Screenshot.WritePng(Path.Combine(Path.GetTempPath(), "world-map.png"), map, Width, Height);
        var village = At(map, 500, 330);  // inside the opened hole around the start village
        Assert.True(village.G > village.B && village.G > 60, $"map around the start village {village.R},{village.G},{village.B}");  // no pop-up over it
        var bar = At(map, 300, 690);
        Assert.True(bar.R < 40 && bar.B < 50, $"top bar {bar.R},{bar.G},{bar.B}");  // the main view is back over the map
        Click(120, 360);  // 返回
        game.WaitForLine("[game] 已到达场景 Assets/Export/Scenes/Home.scene", at, 30);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception") || l.StartsWith("[ui] open window", StringComparison.Ordinal) && l.Contains("failed"));
    }

    static Color32 At(Color32[] px, int x, int y) => px[(Height - 1 - y) * Width + x];

    static float Luma(Color32[] px, int x, int y)
    {
        var c = At(px, x, y);
        return 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
    }

    static byte[] Png(Color32[] px)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(MemoryMarshal.AsBytes(px.AsSpan()).ToArray(), Width, Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>The window's pixels as the X server shows them, top row first.</summary>
    static Color32[] Grab(int x, int y)
    {
        var dpy = XOpenDisplay(IntPtr.Zero);
        Assert.True(dpy != IntPtr.Zero, "cannot open the display");
        try
        {
            var image = XGetImage(dpy, XDefaultRootWindow(dpy), x, y, Width, Height, ulong.MaxValue, 2);
            Assert.True(image != IntPtr.Zero, "XGetImage failed");
            var data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44), bpp = Marshal.ReadInt32(image, 48);
            Assert.Equal(32, bpp);
            var row = new byte[stride];
            var px = new Color32[Width * Height];
            for (int j = 0; j < Height; j++)
            {
                Marshal.Copy(data + j * stride, row, 0, stride);
                for (int i = 0; i < Width; i++) px[j * Width + i] = new Color32(row[i * 4 + 2], row[i * 4 + 1], row[i * 4], 255);
            }
            _ = XFree(data);
            _ = XFree(image);
            FailedFrames.Remember("grab.png", () => Png(px));
            return px;
        }
        finally { _ = XCloseDisplay(dpy); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
}
