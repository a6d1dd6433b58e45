using System.Runtime.InteropServices;
using Engine;

namespace EndToEnd;

/// <summary>
/// The sample game's journey in the real window, driven with quick clicks (press and release
/// with no pause, shorter than a frame): login, the main view, the notice pop-up over its
/// dimmed collider, a click beside it, back navigation with Escape, and the scene change to the
/// town square and back, with the views restored after it.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class MainViewWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    [SkippableFact]
    public void Main_view_pop_up_with_dimmed_collider_back_key_and_scene_change_work_with_quick_clicks()
    {
        using var s = WindowSession.LoggedIn();
        var (wx, wy, _, _) = Xdotool.Geometry(s.Window);
        // A first login spotlights the shop button: through the hole, then close the shop.
        s.CompleteGuide();
        var before = Grab(wx, wy);
        Game.Screenshot.WritePng(Path.Combine(Path.GetTempPath(), "main-view.png"), before, Width, Height);

        s.Click(565, 60);  // 公告
        s.WaitEvent("view-open UINoticeView");
        s.Idle();  // the collider's fade to half black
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
        s.Click(100, 500);
        s.WaitEvent("view-close UINoticeView");

        // Settings closes only through its button or the back key.
        s.Click(715, 60);  // 设置
        s.WaitEvent("view-open UISettingView");
        s.Idle();
        // Its sound switch turns its button grey (the grey material) when the sound goes off.
        var red = At(Grab(wx, wy), 560, 370);
        s.Click(640, 370);
        s.Idle();
        var grey = At(Grab(wx, wy), 560, 370);
        Assert.True(red.R > red.G + 60, $"switch on {red.R},{red.G},{red.B}");
        Assert.True(Math.Abs(grey.R - grey.G) < 14 && Math.Abs(grey.G - grey.B) < 14 && grey.R > 30, $"switch off {grey.R},{grey.G},{grey.B}");
        int settled = s.At;
        s.Click(640, 370);
        s.Click(100, 500);
        s.Idle();
        Assert.DoesNotContain(s.Game.Lines.Skip(settled), l => l.Contains("start close window UISettingView"));
        s.Key("Escape", "Escape");
        s.WaitEvent("view-close UISettingView");

        // The scene change: the cover comes up, the world map loads, the main view is restored over it.
        s.Click(865, 60);  // 地图
        s.WaitEvent("view-open UIWaitView");
        s.WaitEvent("view-open UIWaitView");  // the cover again, on the map, while the views come back
        var cover = Grab(wx, wy);
        Game.Screenshot.WritePng(Path.Combine(Path.GetTempPath(), "wait-cover.png"), cover, Width, Height);
        Assert.True(Luma(cover, 100, 500) < 20, "the cover hides the scene");
        int covered = s.At;
        s.Wait("[game] 已到达场景 Assets/Export/Map/MapScene.scene");
        s.WaitEvent("view-close UIWaitView");
        var lines = s.Game.Lines;
        Assert.Contains(lines, l => l == "[UI] 恢复窗口 id:UIMainView Data:System.Object[]");
        Assert.Contains(lines, l => l.StartsWith("[ui]>>>>> start open window ", StringComparison.Ordinal) && l.Contains("UIWaitView", StringComparison.Ordinal));
        s.At = covered;
        s.WaitEvent("view-open UIMainView");
        s.WaitEvent("view-close UIWaitView");
        s.Idle();
        var map = Grab(wx, wy);
        Game.Screenshot.WritePng(Path.Combine(Path.GetTempPath(), "world-map.png"), map, Width, Height);
        var village = At(map, 500, 330);  // inside the opened hole around the start village
        Assert.True(village.G > village.B && village.G > 60, $"map around the start village {village.R},{village.G},{village.B}");  // no pop-up over it
        var bar = At(map, 300, 690);
        Assert.True(bar.R < 40 && bar.B < 50, $"top bar {bar.R},{bar.G},{bar.B}");  // the main view is back over the map
        s.Click(120, 360);  // 返回
        s.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene");
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("Exception") || l.StartsWith("[ui] open window", StringComparison.Ordinal) && l.Contains("failed"));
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
        // The session's own display, or the one the tests run under (DISPLAY) when the name is null.
        var name = VirtualDisplay.Current is { } own ? Marshal.StringToCoTaskMemUTF8(own) : IntPtr.Zero;
        IntPtr dpy;
        try { dpy = XOpenDisplay(name); }
        finally { Marshal.FreeCoTaskMem(name); }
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
