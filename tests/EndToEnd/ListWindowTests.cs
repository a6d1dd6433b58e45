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
[Collection("Ui")]
public sealed partial class ListWindowTests
{
    const int Height = WindowEnvironment.Height;

    [GeneratedRegex(@"\[bag\] 顶行 (\d+), 物品对象 (\d+)")]
    private static partial Regex BagLine();

    static (int Row, int Objects) Bag(string line)
    {
        var m = BagLine().Match(line);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A run of the game, logged in, with one menu entry opened; it ends when the test has done its steps
    /// (<see cref="LastFrame"/>) and leaves its last frame.
    /// </summary>
    internal sealed class Session : IDisposable
    {
        public readonly GameProcess.LiveGame Game;
        readonly DirectoryInfo dir;
        readonly string png, window;
        public int At;
        int opening;

        readonly FailedFrames frames;

        public Session(int? menuX, [CallerMemberName] string test = "")
        {
            frames = new FailedFrames(test);
            WindowEnvironment.RequireDisplay();
            WindowEnvironment.RequireXdotool();
            var title = "ListTest-" + Guid.NewGuid().ToString("N")[..8];
            dir = Directory.CreateTempSubdirectory("list-window-");
            png = Path.Combine(dir.FullName, "frame.png");
            // The account starts with a role, so the login leads straight to the menu (no role-creation story).
            Game = GameProcess.Start(["--frames", "100000", "--end-on-input", "--screenshot", png, "--backend-args", "--grant-roles"], new Dictionary<string, string?>
            {
                ["GAME_APP_PRODUCTNAME"] = title,
                ["GAME_WINDOW_WIDTH"] = WindowEnvironment.Width.ToString(CultureInfo.InvariantCulture),
                ["GAME_WINDOW_HEIGHT"] = Height.ToString(CultureInfo.InvariantCulture),
            });
            Wait("[game] 首屏已显示", 90);
            window = Xdotool.Find(title);
            Click(790, 220);  // "进入游戏"
            Wait("[ui]<<<<<<<<|||| open window <color=green>UIMainView</color> end", 60);
            if (menuX is not { } x) return;
            CompleteGuide();
            opening = At;
            Click(x, 60);  // the main view's button row
        }

        /// <summary>
        /// A first login spotlights the shop button: click through the hole, then close the
        /// shop so the button row is free again.
        /// </summary>
        public void CompleteGuide()
        {
            // The guide opens over the main view once the main view's own open has finished.
            Wait("[guide] 引导已显示");
            Thread.Sleep(300);  // the cover's hint settles
            Click(ShopButton.X, ShopButton.Y);
            Wait("[guide] 引导完成");
            Wait("[shop] 商店已打开");
            Wait("[ui]<<<<<<<<|||| open window <color=green>UIShopView</color> end");
            Click(ShopClose.X, ShopClose.Y);
            Wait("[ui]<<<<<<<<|||| open window <color=green>UIMainView</color> end");
        }

        /// <summary>The main view's shop button, and the shop window's close button.</summary>
        public static readonly (int X, int Y) ShopButton = (1015, 60), ShopClose = (1064, 624);

        /// <summary>Waits until the view <paramref name="name"/> has finished its enter animation (it takes no input before).</summary>
        public void Opened(string name)
        {
            var end = $"[ui]<<<<<<<<|||| open window <color=green>{name}</color> end";
            Game.WaitForLine(l => l.Contains(end, StringComparison.Ordinal), opening, 30, end);
        }

        /// <summary>Clicks another button of the main view's row.</summary>
        public void Reopen(int menuX)
        {
            opening = At;
            Click(menuX, 60);
        }

        public string Wait(string part, int seconds = 30) => Wait(l => l.Contains(part, StringComparison.Ordinal), part, seconds);

        public string Wait(Func<string, bool> match, string what, int seconds = 30)
        {
            try { At = Game.WaitForLine(match, At, seconds, what); }
            catch (TimeoutException) { if (Environment.GetEnvironmentVariable("LIST_SCREENSHOTS") is { Length: > 0 } keep) File.WriteAllLines(Path.Combine(keep, "lines.txt"), Game.Lines); throw; }
            return Game.Lines[At - 1];
        }

        // X counts rows from the top.
        public void Move(int x, int y) =>
            Xdotool.Move(window, x, y, Height);

        // Buttons are sampled once a frame, so the press is held across a few frames.
        public void Click(int x, int y) { Move(x, y); Thread.Sleep(80); Xdotool.Run("mousedown", "1"); Thread.Sleep(100); Xdotool.Run("mouseup", "1"); Thread.Sleep(50); }

        /// <summary>Press at (x, y), move by (dx, dy) in nine steps, release.</summary>
        public void Drag(int x, int y, int dx, int dy)
        {
            Move(x, y); Thread.Sleep(80);
            Xdotool.Run("mousedown", "1");
            for (int i = 1; i <= 9; i++) { Move(x + dx * i / 9, y + dy * i / 9); Thread.Sleep(40); }
            Xdotool.Run("mouseup", "1");
        }

        /// <summary>Waits for the run to end and returns its last frame.</summary>
        public ImageResult LastFrame(string keepAs)
        {
            Thread.Sleep(800);  // the last glide or fade settles
            Game.End();
            Assert.Equal(0, Game.WaitForExit(60));
            Assert.DoesNotContain(Game.Lines, l => l.Contains("[error]", StringComparison.OrdinalIgnoreCase));
            // LIST_SCREENSHOTS=folder keeps the frames for a look.
            if (Environment.GetEnvironmentVariable("LIST_SCREENSHOTS") is { Length: > 0 } keep)
                File.Copy(png, Path.Combine(keep, keepAs), overwrite: true);
            return ImageResult.FromMemory(FailedFrames.Read(png), ColorComponents.RedGreenBlueAlpha);
        }

        public void Dispose()
        {
            Game.Dispose();
            frames.Dispose();
            dir.Delete(recursive: true);
        }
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
        using var s = new Session(menuX: 115);  // "背包"
        // The bag's 40 slots: what the game server keeps for the role (the guide's shop visit bought nothing).
        s.Wait("[bag] 背包已打开: 40 格");
        var top = Bag(s.Wait(l => BagLine().IsMatch(l), "the bag's first rows"));
        s.Opened("UIPackageView");
        Assert.Equal(0, top.Row);
        Assert.InRange(top.Objects, 6, 40);

        // Pull the grid (x 104..804, y 104..604) up by 360 px: the last rows scroll in on the cells already made.
        s.Drag(450, 200, 0, 360);
        var moved = Bag(s.Wait(l => BagLine().IsMatch(l) && Bag(l).Row > 0, "a later top row"));
        Assert.InRange(moved.Objects, top.Objects, 40);

        // The grid glides on after the release and rests anywhere, so a point can fall in the 8 px gap
        // between two rows of 100 px cells; of two points 20 px apart one is on a cell.
        s.Click(210, 500);  // a cell of a row now at the top
        string picked;
        try { picked = s.Wait("[bag] 选中第", 3); }
        catch (TimeoutException)
        {
            s.Click(210, 480);
            picked = s.Wait("[bag] 选中第");
        }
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
    public void Task_chapters_open_and_close_and_a_refresh_keeps_them()
    {
        using var s = new Session(menuX: 265);  // "任务"
        // A new role's tasks as the game server gave them, all under way (the townsperson's task is not given yet).
        s.Wait("[quest] 任务列表已打开: 5 个任务, 1 章");
        s.Opened("UIQuestView");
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
        using var s = new Session(menuX: 415);  // "门派"
        // The story's two sects; this account's role was granted, so it has none of its own.
        s.Wait("[role] 尚未拜入门派");
        s.Wait("[role] 选中门派 剑宗");
        s.Opened("UIRoleView");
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
        using var s = new Session(menuX: 115);  // "背包"
        s.Opened("UIPackageView");
        Xdotool.Run("key", "Escape");
        s.Wait("[game] 返回键 True");
        s.Wait("[ui]<<<<<<<<|||| open window <color=green>UIMainView</color> end");

        s.Reopen(265);  // "任务"
        s.Opened("UIQuestView");
        s.Click(1044, 644);  // its "关闭"
        s.Wait("[ui]<<<<<<<<|||| close window <color=green>UIQuestView</color> end");
        s.Wait("[ui]<<<<<<<<|||| open window <color=green>UIMainView</color> end");

        var image = s.LastFrame("main.png");
        // The main view's button row is back along the bottom.
        Assert.True(Bright(image, 110, 40, 1170, 80, 200) > 100, "the main view's buttons are drawn");
    }
}
