using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The sample game's list screens in the real window, driven with synthetic X input: log in
/// from the first screen, open a view from the main view's button row, press, drag and click in its list,
/// and read what the game says it did; the run's last frame is checked as a screenshot.
/// Positions are pixels from the bottom left, as the game lays them out.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed partial class ListWindowTests
{
    [GeneratedRegex(@"\[bag\] 顶行 (\d+), 物品对象 (\d+)")]
    private static partial Regex BagLine();

    static (int Row, int Objects) Bag(string line)
    {
        var m = BagLine().Match(line);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The sample game logged in with the first login's guide done, the main view's button at
    /// <paramref name="menuX"/> (in its bottom row) clicked and <paramref name="view"/> open, if one is named (its
    /// enter animation over: it takes no input before). The next wait looks at the lines from the click on.
    /// </summary>
    internal static WindowSession Open(int menuX, string? view, [CallerMemberName] string test = "")
    {
        var s = WindowSession.LoggedIn(test: test);
        try
        {
            s.CompleteGuide();
            int clicked = s.At;
            s.Click(menuX, 60);
            if (view != null) s.WaitEvent("view-open " + view);
            s.At = clicked;
            return s;
        }
        catch { s.Dispose(); throw; }
    }

    /// <summary>Sampled pixels of a box whose channels add up to more than <paramref name="brightness"/>.</summary>
    static int Bright(ImageResult image, int x0, int y0, int x1, int y1, int brightness = 360)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                var p = WindowEnvironment.Pixel(image, x, y);
                if (p.R + p.G + p.B > brightness) n++;
            }
        return n;
    }

    [SkippableFact]
    public void Dragging_the_bag_grid_shows_later_rows_with_the_same_cell_objects()
    {
        using var s = Open(menuX: 115, "UIPackageView");  // "背包"
        // The bag's 40 slots: what the game server keeps for the role (the guide's shop visit bought nothing).
        s.Wait("[bag] 背包已打开: 40 格");
        var top = Bag(s.Wait(l => BagLine().IsMatch(l), "the bag's first rows"));
        Assert.Equal(0, top.Row);
        Assert.InRange(top.Objects, 6, 40);

        // Pull the grid (x 104..804, y 104..604) up by 360 px: the last rows scroll in on the cells already made.
        s.Drag(450, 200, 0, 360);
        var moved = Bag(s.Wait(l => BagLine().IsMatch(l) && Bag(l).Row > 0, "a later top row"));
        Assert.InRange(moved.Objects, top.Objects, 40);

        // The grid glides on after the release and rests anywhere, so a point can fall in the 8 px gap
        // between two rows of 100 px cells; of two points 20 px apart one is on a cell.
        s.Idle();  // at rest
        int before = s.Game.Lines.Count;
        s.Click(210, 500);  // a cell of a row now at the top
        s.Idle();
        if (!s.Game.Lines.Skip(before).Any(l => l.Contains("[bag] 选中第", StringComparison.Ordinal))) s.Click(210, 480);
        string picked = s.Wait("[bag] 选中第");
        int slot = int.Parse(Regex.Match(picked, @"选中第 (\d+) 格").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(slot > 6, $"the cell clicked after the drag is from a later row: {picked}");

        // The "装备" tab in the title bar shows the equipment alone (none yet), from the top.
        s.Click(431, 644);
        s.Wait("[bag] 分页 装备: 0 格");
        s.Click(313, 644);  // "全部"
        s.Wait("[bag] 分页 全部: 40 格");

        var image = s.LastFrame("bag.png");
        Assert.True(Bright(image, 110, 110, 800, 600, 150) > 1000, "the bag grid shows its slots' frames");
        // The tab that is on is lit; the others stay dark.
        var on = WindowEnvironment.Pixel(image, 290, 642);
        var off = WindowEnvironment.Pixel(image, 410, 642);
        Assert.True(on.R > 80 && on.R > on.B + 30, $"lit tab {on}");
        Assert.True(off.R < 40, $"dark tab {off}");
    }

    [SkippableFact]
    public void A_bought_shield_is_equipped_and_sold_in_the_bag_as_the_game_server_answers()
    {
        using var s = WindowSession.LoggedIn();
        // The first login's guide leads into the shop: its "装备" tab, the first goods (铁木盾, 160 银两) selected, bought.
        s.Wait("[guide] 引导已显示");
        s.WaitEvent("view-open UIGuideView");
        s.Idle();
        s.Click(WindowSession.ShopButton.X, WindowSession.ShopButton.Y);
        s.WaitEvent("view-open UIShopView");
        s.Click(358, 556);
        s.Wait("[shop] 分页 装备: 6 件");
        s.Click(916, 264);  // 购买
        s.Wait("[shop] 购买 铁木盾 x1, 花费 160 银两, 余 840");
        s.Click(WindowSession.ShopClose.X, WindowSession.ShopClose.Y);
        s.WaitEvent("view-open UIMainView");

        // With the purchase made, the guide's second step spotlights the bag (and the tasks): through its hole.
        s.Wait("[guide] 引导已显示: Button0,Button1");
        s.WaitEvent("view-open UIGuideView");
        s.Idle();
        s.Click(115, 60);  // 背包
        s.Wait("[guide] 引导完成");
        s.WaitEvent("view-open UIPackageView");
        s.Click(431, 644);  // the "装备" tab: the shield alone
        s.Wait("[bag] 分页 装备: 1 格");
        s.Click(154, 554);  // its cell, the first
        s.Wait("[bag] 选中第 1 格: 铁木盾 ×1");
        s.Click(1006, 165);  // 装备
        // Worn, it is out of the bag's count but still in its cell, marked and selected; the middle button takes it off.
        s.Wait("[bag] 装备 铁木盾 x1: 余 0, 气血 ");
        int asked = s.Game.Lines.FindLastIndex(l => l.Contains("[bag] 请求装备", StringComparison.Ordinal));
        Assert.Contains(s.Game.Lines.Skip(asked), l => l.Contains("[bag] 选中第 1 格: 铁木盾 ×1", StringComparison.Ordinal));
        s.Idle();
        var worn = s.Shot();
        Assert.True(Bright(worn, 980, 150, 1034, 180, 400) > 3, "the worn shield's button has its text");
        // The counter's number field under the slider: a dark box with its white "1" in the middle.
        int ink = 0;
        for (int y = 240; y < 270; y++)
            for (int x = 986; x < 1026; x++)
                if (WindowEnvironment.Pixel(worn, x, y) is var p && p.R + p.G + p.B > 600) ink++;
        Assert.True(ink > 10, $"the counter's number is not shown ({ink} white pixels)");
        Assert.Equal(0, Bright(worn, 950, 235, 985, 275, 150));
        // What is worn cannot be sold: the server says no, and the player is told why.
        s.Click(1110, 165);  // 出售
        s.Wait("[bag] 出售被拒: ");
        s.Click(1006, 165);  // 卸下
        s.Wait("[bag] 卸下 铁木盾 x1: 余 1, 气血 ");
        s.Click(1110, 165);  // 出售: the shop pays 60 银两 for it
        s.Wait("[bag] 出售 铁木盾 x1: 余 0, 气血 ");
        Assert.EndsWith("银两 900", s.Game.Lines[s.At - 1]);
        s.LastFrame("bag-sold.png");
    }

    [SkippableFact]
    public void Task_chapters_open_and_close_and_a_refresh_keeps_them()
    {
        using var s = Open(menuX: 265, "UIQuestView");  // "任务"
        // A new role's tasks as the game server gave them, all under way (the townsperson's task is not given yet).
        s.Wait("[quest] 任务列表已打开: 5 个任务, 1 章");
        // The list (x 184..1096, y 104..604) starts with the tasks under way open; close and open them.
        s.Click(640, 576);
        s.Wait("[quest] 进行中 收起");
        s.Click(640, 576);
        s.Wait("[quest] 进行中 展开");
        s.Click(1034, 74);  // "刷新": the server's list again
        Assert.EndsWith("展开: 进行中", s.Wait("[quest] 任务列表已刷新"));
        s.Click(640, 514);
        s.Wait("[quest] 选中任务");
        s.Click(874, 74);  // "详情"
        s.Wait("[quest] 详情 展开");

        var image = s.LastFrame("tasks.png");
        Assert.True(Bright(image, 190, 110, 1090, 600, 300) > 300, "task rows and headings are drawn");
    }

    [SkippableFact]
    public void The_sect_picker_centres_the_card_a_drag_leaves_nearest()
    {
        using var s = Open(menuX: 415, "UIRoleView");  // "门派"
        // The story's two sects; this account's role was granted, so it has none of its own.
        s.Wait("[role] 尚未拜入门派");
        s.Wait("[role] 选中门派 剑宗");
        // The strip (x 140..1140, y 210..530): pull it left by about one and a half cards; the last card stops in the frame.
        s.Drag(800, 370, -320, 0);
        Assert.EndsWith("刀宗", s.Wait(l => l.Contains("[role] 选中门派 ", StringComparison.Ordinal), "a new choice"));
        // A click on the card left of the frame glides it in and chooses it.
        s.Click(426, 370);
        Assert.EndsWith("剑宗", s.Wait(l => l.Contains("[role] 选中门派 ", StringComparison.Ordinal), "the clicked card"));

        var image = s.LastFrame("sects.png");
        // The frame's gold edges in the middle of the strip.
        var edge = WindowEnvironment.Pixel(image, 640, 370 + 135);
        Assert.True(edge.R > 200 && edge.G > 170 && edge.B < 190, $"frame edge {edge}");
    }

    [SkippableFact]
    public void Escape_and_the_close_button_take_a_list_view_back_to_the_main_view()
    {
        using var s = Open(menuX: 115, "UIPackageView");  // "背包"
        s.Key("Escape", "Escape");
        s.Wait("[game] 返回键 True");
        s.WaitEvent("view-open UIMainView");

        s.Click(265, 60);  // "任务"
        s.WaitEvent("view-open UIQuestView");
        s.Click(1044, 644);  // its "关闭"
        s.WaitEvent("view-close UIQuestView");
        s.WaitEvent("view-open UIMainView");

        var image = s.LastFrame("main.png");
        // The main view's button row is back along the bottom.
        Assert.True(Bright(image, 110, 40, 1170, 80, 200) > 100, "the main view's buttons are drawn");
    }
}
