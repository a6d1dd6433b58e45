using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// The controls in the real window: the first-login guide's hole takes a real quick click
/// through to the shop button while the cover stops one beside it, the shop's plus button
/// reports a long press once and a tap as a tap, and buying spends the silver the counter
/// allowed. Positions are pixels from the bottom left.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class ControlsWindowTests
{
    // The shop window (1000 x 600, centred): its order panel's plus button and buy button.
    static readonly (int X, int Y) Plus = (1046, 434), Buy = (916, 264);
    const int TabsY = 556;
    static int Tab(int tag) => 226 + 132 * tag;
    // In the notice pop-up's text: plain text and the "世界地图" link on the third line.
    static readonly (int X, int Y) NoticePlain = (430, 416), NoticeWorldLink = (570, 416);
    // The "城镇广场" link at the start of the second line.
    static readonly (int X, int Y) NoticeSquareLink = (410, 439);
    // The main view's notice button.
    static readonly (int X, int Y) Notice = (565, 60);

    [SkippableFact]
    public void Guide_hole_passes_quick_clicks_and_the_shop_counts_long_presses()
    {
        using var s = WindowSession.LoggedIn();
        s.Wait("[guide] 引导已显示");
        s.Idle();  // the cover's hint settles

        // A quick click (no pause between press and release) on the tasks button under the cover.
        s.Click(265, 60);
        s.Wait("[guide] 点击被遮罩拦下");
        // Through the hole: the shop button underneath gets it.
        s.Click(WindowSession.ShopButton.X, WindowSession.ShopButton.Y);
        s.Wait("[guide] 引导完成");
        s.Wait("[shop] 商店已打开: 11 件货物, 银两 1000, 元宝 0");
        s.WaitEvent("view-open UIShopView");
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("打开 UIQuestView", StringComparison.Ordinal));

        // A long press on plus fills the count to what the player's 1,000 silver buys of the cheapest goods, 15-silver roast meat.
        s.Move(Plus.X, Plus.Y);
        Xdotool.Run("mousedown", "1");
        s.Saw($"mouse-down 0 {Plus.X} {Plus.Y}");
        Assert.Contains("数量 66", s.Wait("[shop] 长按加号"));
        Xdotool.Run("mouseup", "1");
        s.Saw($"mouse-up 0 {Plus.X} {Plus.Y}");
        s.Click(Plus.X, Plus.Y);
        Assert.Contains("数量 66", s.Wait("[shop] 点按加号"));

        s.Click(Buy.X, Buy.Y);
        // The game server sells them: the new silver is what it answered.
        s.Wait("[shop] 购买 烤肉 x66, 花费 990 银两, 余 10");
        Assert.Single(s.Game.Lines, l => l.Contains("[shop] 长按加号", StringComparison.Ordinal));

        // The "装备" tab: the only tab on, its goods shown and the first selected.
        s.Click(Tab(1), TabsY);
        s.Wait("[shop] 分页 装备: 6 件");

        var image = s.LastFrame("shop.png");
        // The shop window's gold frame is drawn where it should be.
        var frame = WindowEnvironment.Pixel(image, 137, 400);
        Assert.True(frame.R > 200 && frame.G > 170, $"gold frame at the shop's left edge: {frame}");
    }

    [SkippableFact]
    public void World_map_zooms_with_the_two_finger_emulation()
    {
        using var s = ListWindowTests.Open(menuX: 1165, "UIZonesWorldView");  // "世界"
        s.Wait("[world] 世界地图已打开");
        // Open land takes a tap through its region's outline: the south-west corner, then the south-east.
        s.Click(200, 470);
        var west = s.Wait("[world] 区域 ");
        s.Click(1000, 200);
        var east = s.Wait("[world] 区域 ");
        Assert.Equal(("西南", "中原"), (west[^2..], east[^2..]));
        // Left-Ctrl + drag up: 150 px of upward travel doubles the emulated fingers' spread (300 px: four times,
        // from the scale that shows every town to the largest).
        s.MoveSeen(640, 300);
        Xdotool.Run("keydown", "Control_L");
        s.Saw("key-down LeftControl");
        s.Drag(640, 300, 0, 300, steps: 10);
        Xdotool.Run("keyup", "Control_L");
        s.Saw("key-up LeftControl");
        static float Scale(string l) => float.Parse(l[(l.IndexOf("缩放 ", StringComparison.Ordinal) + 3)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        s.Wait(l => l.StartsWith("[world] 缩放 ", StringComparison.Ordinal) && Scale(l) >= 1.8f, "a zoom near 2");
        var image = s.LastFrame("world.png");
        // Zoomed in, the painted map fills the viewport (no ink showing at its corners).
        var corner = WindowEnvironment.Pixel(image, 130, 100);
        Assert.True(corner.G > 60, $"map under the viewport's corner: {corner}");
    }

    [SkippableFact]
    public void Notice_links_open_the_screens_they_name()
    {
        using var s = WindowSession.LoggedIn();
        s.CompleteGuide();
        s.Click(Notice.X, Notice.Y);
        s.WaitEvent("view-open UINoticeView");
        s.Idle();
        // Plain text on the link's line, then the link "世界地图" itself.
        s.Click(NoticePlain.X, NoticePlain.Y);
        s.Click(NoticeWorldLink.X, NoticeWorldLink.Y);
        Assert.EndsWith("world", s.Wait("[notice] 点击链接"));
        s.Wait("[world] 世界地图已打开");
        Assert.Single(s.Game.Lines, l => l.Contains("[notice] 点击链接", StringComparison.Ordinal));
        s.Shot();

        // Back once the overview is open (a back key while views move is refused), and the notice's
        // first link: "城镇广场" leads to the town square.
        s.WaitEvent("view-open UIZonesWorldView");
        s.Idle();
        s.Key("Escape", "Escape");
        s.WaitEvent("view-open UIMainView");
        s.Click(Notice.X, Notice.Y);
        s.WaitEvent("view-open UINoticeView");
        s.Idle();
        s.Shot();
        s.Click(NoticeSquareLink.X, NoticeSquareLink.Y);
        Assert.EndsWith("square", s.Wait("[notice] 点击链接"));
        s.Wait("[square] 城镇广场已打开 拖动=可");
        s.Wait("[game] 到访城镇广场 已记下");
        s.Wait("[game] 已到达场景 Assets/Export/Scenes/TownSquare.scene");
        // One finger (Left-Alt + drag) pulls the square left and down: the view goes right and up, as far as the square reaches.
        s.MoveSeen(800, 400);
        Xdotool.Run("keydown", "Alt_L");
        s.Saw("key-down LeftAlt");
        s.Drag(800, 400, -400, -200, steps: 10);
        Xdotool.Run("keyup", "Alt_L");
        s.Saw("key-up LeftAlt");
        var rest = Regex.Match(s.Wait("[square] 镜头停在 "), @"\((-?[\d.]+), (-?[\d.]+)\)");
        var (x, y) = (float.Parse(rest.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(rest.Groups[2].Value, CultureInfo.InvariantCulture));
        // The square is 16 x 9 world units, the view 12.8 x 7.2: the view's middle stays within 1.6 and 0.9 of its middle.
        Assert.InRange(x, 1.0f, 1.6f);
        Assert.InRange(y, 0.5f, 0.9f);
        var image = s.LastFrame("notice-square.png");
        // The square's picture still covers the window's corners: the view never left it.
        foreach (var (cx, cy) in new[] { (2, 2), (1277, 2), (2, 717), (1277, 717) })
        {
            var p = WindowEnvironment.Pixel(image, cx, cy);
            Assert.True(p.R + p.G + p.B > 60, $"square picture at ({cx}, {cy}): {p}");
        }
    }
}
