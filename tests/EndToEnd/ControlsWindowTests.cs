namespace EndToEnd;

/// <summary>
/// The controls in the real window: the first-login guide's hole takes a real quick click
/// through to the shop button while the cover stops one beside it, the shop's plus button
/// reports a long press once and a tap as a tap, and buying spends the silver the counter
/// allowed. Positions are pixels from the bottom left.
/// </summary>
[Collection("Ui")]
public sealed class ControlsWindowTests
{
    // The shop window (1000 x 600, centred): its order panel's plus button and buy button.
    static readonly (int X, int Y) Plus = (1046, 434), Buy = (916, 264);
    const int TabsY = 556;
    static int Tab(int tag) => 226 + 132 * tag;
    // In the notice pop-up's text: plain text and the "世界地图" link on the third line.
    static readonly (int X, int Y) NoticePlain = (430, 416), NoticeWorldLink = (570, 416);
    // The main view's notice button.
    static readonly (int X, int Y) Notice = (565, 60);

    [SkippableFact]
    public void Guide_hole_passes_quick_clicks_and_the_shop_counts_long_presses()
    {
        using var s = new ListWindowTests.Session(menuX: null);
        Assert.Contains(s.Game.Lines, l => l.StartsWith("[guide] 引导已显示", StringComparison.Ordinal));
        Thread.Sleep(500);  // the main view's fade

        // A quick click (no pause between press and release) on the tasks button under the cover.
        QuickClick(s, 265, 60);
        s.Wait("[guide] 点击被遮罩拦下");
        // Through the hole: the shop button underneath gets it.
        QuickClick(s, ListWindowTests.Session.ShopButton.X, ListWindowTests.Session.ShopButton.Y);
        s.Wait("[shop] 商店已打开: 4 件货物, 银两 1000");
        s.Wait("[guide] 引导完成");
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("打开 UIQuestView", StringComparison.Ordinal));

        // A long press on plus fills the count to what the player's 1,000 silver buys of the 30-silver salve.
        s.Move(Plus.X, Plus.Y); Thread.Sleep(80);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(600);
        Xdotool.Run("mouseup", "1");
        Assert.Contains("数量 33", s.Wait("[shop] 长按加号"));
        QuickClick(s, Plus.X, Plus.Y);
        Assert.Contains("数量 33", s.Wait("[shop] 点按加号"));

        QuickClick(s, Buy.X, Buy.Y);
        s.Wait("[shop] 购买 金疮药 x33, 花费 990, 余 10");
        Thread.Sleep(300);
        Assert.Single(s.Game.Lines, l => l.Contains("[shop] 长按加号", StringComparison.Ordinal));

        // The "兵器" tab: the only tab on, one of the goods shown and selected.
        QuickClick(s, Tab(2), TabsY);
        s.Wait("[shop] 分页 兵器: 1 件");

        var image = s.LastFrame("shop.png");
        // The shop window's gold frame is drawn where it should be.
        var frame = WindowEnvironment.Pixel(image, 137, 400);
        Assert.True(frame.R > 200 && frame.G > 170, $"gold frame at the shop's left edge: {frame}");
    }

    [SkippableFact]
    public void World_map_zooms_with_the_two_finger_emulation()
    {
        using var s = new ListWindowTests.Session(menuX: 1165);  // "世界"
        s.Wait("[world] 世界地图已打开");
        // Left-Ctrl + drag up: the fingers spread from the press point, doubling every 150 px (300 px: four times).
        s.Move(640, 300); Thread.Sleep(80);
        Xdotool.Run("keydown", "Control_L");
        Xdotool.Run("mousedown", "1");
        for (int i = 1; i <= 10; i++) { s.Move(640, 300 + 30 * i); Thread.Sleep(40); }
        Xdotool.Run("mouseup", "1");
        Xdotool.Run("keyup", "Control_L");
        Assert.Contains("2.00", s.Wait("[world] 缩放 2.00"));
        var image = s.LastFrame("world.png");
        // Zoomed in, the painted map fills the viewport (no ink showing at its corners).
        var corner = WindowEnvironment.Pixel(image, 130, 100);
        Assert.True(corner.G > 60, $"map under the viewport's corner: {corner}");
    }

    [SkippableFact]
    public void Notice_links_open_the_screens_they_name()
    {
        using var s = new ListWindowTests.Session(menuX: null);
        s.CompleteGuide();
        QuickClick(s, Notice.X, Notice.Y);
        s.Wait("[ui]<<<<<<<<|||| open window <color=green>UINoticeView</color> end");
        Thread.Sleep(600);
        // Plain text on the link's line, then the link "世界地图" itself.
        QuickClick(s, NoticePlain.X, NoticePlain.Y);
        QuickClick(s, NoticeWorldLink.X, NoticeWorldLink.Y);
        Assert.EndsWith("world", s.Wait("[notice] 点击链接"));
        s.Wait("[world] 世界地图已打开");
        Assert.Single(s.Game.Lines, l => l.Contains("[notice] 点击链接", StringComparison.Ordinal));
        s.LastFrame("notice-world.png");
    }

    static void QuickClick(ListWindowTests.Session s, int x, int y)
    {
        s.Move(x, y);
        Thread.Sleep(80);
        Xdotool.Run("click", "1");
        Thread.Sleep(60);
    }
}
