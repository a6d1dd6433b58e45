using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// A new player's whole game in the real window with quick clicks, on one data folder: the first
/// screen, the guest sign-in, the role-creation story (a named hero, a sect), the battle with the
/// player's moves, the main view, a purchase that reaches the bag, using it, the tasks' rewards
/// the server grants, the map and a townsperson who talks and gives a task, and back home. A
/// second start on the same data goes straight to the main view with the same money, bag, fog and sound switch.
/// Every step's frame is kept under TestResults/journey/ beside the test assembly.
/// </summary>
[Collection("Ui")]
public sealed partial class JourneyWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    [GeneratedRegex(@"\[game\] 角色 (\S+) 门派 (\S+) 银两 (\d+) 元宝 (\d+) 背包 (\d+) 种")]
    private static partial Regex RoleLine();

    [GeneratedRegex(@"镇民 herbalist 在屏幕 \((\d+), (\d+)\)")]
    private static partial Regex HerbalistLine();

    [GeneratedRegex(@"已探索=(\d+)")]
    private static partial Regex ExploredLine();

    sealed class Run(GameProcess.LiveGame game, string window, string shots) : IDisposable
    {
        public void Dispose() => Game.Dispose();

        public readonly GameProcess.LiveGame Game = game;
        public int At;
        int shot;

        /// <summary>Index after the last input event (or idle frame) waited for.</summary>
        int inputAt;

        /// <summary>Waits for the input event <paramref name="what"/> after the last one; <see cref="At"/> stays.</summary>
        void Saw(string what) =>
            inputAt = Game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, what), Math.Max(At, inputAt), 30, $"'[test] {what}'");

        /// <summary>Moves the pointer (x, y from the window's top left) and waits for the game to see it there.</summary>
        public void Move(int x, int y)
        {
            Xdotool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            // The game counts rows from the bottom.
            string seen = $" {x} {Height - 1 - y}";
            if (Game.Lines.LastOrDefault(l => GameProcess.LiveGame.IsEvent(l, "mouse-move")) is { } last && last.EndsWith(seen, StringComparison.Ordinal)) return;
            Saw("mouse-move" + seen);
        }

        /// <summary>
        /// Waits until the UI is at rest after the last input step and every event so far: the last
        /// test line is "ui-idle" (the game owes one after every event and busy frame).
        /// </summary>
        public void Idle()
        {
            var lines = Game.Lines;
            int last = lines.FindLastIndex(l => l.StartsWith("[test] ", StringComparison.Ordinal));
            if (last < 0 || !GameProcess.LiveGame.IsEvent(lines[last], "ui-idle") || last + 1 < inputAt)
                last = Game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, "ui-idle"), Math.Max(last + 1, inputAt), 30, "'[test] ui-idle'") - 1;
            inputAt = Math.Max(inputAt, last + 1);
        }

        /// <summary>Waits until <paramref name="count"/> whole frames have run from now.</summary>
        public void WaitFrames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Game.Send("frame");
                inputAt = Game.WaitForLine(l => GameProcess.LiveGame.IsEvent(l, "frame") && l.EndsWith(" asked", StringComparison.Ordinal),
                    Math.Max(At, inputAt), 30, "'[test] frame F asked'");
            }
        }

        /// <summary>A quick click (no pause between press and release) at (x, y), counted from the top left.</summary>
        public void Click(int x, int y)
        {
            Xdotool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Xdotool.Run("click", "1");
            Saw($"mouse-up 0 {x} {Height - 1 - y}");
        }

        public string Wait(string part, int seconds = 30) => Wait(l => l.Contains(part, StringComparison.Ordinal), part, seconds);

        public string Wait(Func<string, bool> match, string what, int seconds = 30)
        {
            At = Game.WaitForLine(match, At, seconds, what);
            return Game.Lines[At - 1];
        }

        public void Opened(string view) => Wait(l => GameProcess.LiveGame.IsEvent(l, "view-open " + view), "[test] view-open " + view);

        /// <summary>Keeps the frame on screen now as journey/NN-name.png and returns it.</summary>
        public StbImageSharp.ImageResult Shot(string name) =>
            WindowEnvironment.GrabScreen(0, 0, Path.Combine(shots, $"{++shot:00}-{name}.png"));

        /// <summary>Clicks on the dialog until <paramref name="part"/> is printed (each click ends a line or shows it whole).</summary>
        public void ClickThrough(string part, int x = 640, int y = 200)
        {
            for (int i = 0; i < 40; i++)
            {
                int found = Game.Lines.FindIndex(At, l => l.Contains(part, StringComparison.Ordinal));
                if (found >= 0) { At = found + 1; return; }
                Click(x, y);
                Idle();
            }
            Wait(part, 5);
        }
    }

    static Run Start(string data, string shots, string title)
    {
        var game = GameProcess.Start(["--frames", "100000", "--end-on-input"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(CultureInfo.InvariantCulture),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(CultureInfo.InvariantCulture),
            ["GAME_APP_PERSISTENTDATAPATH"] = data,
        });
        try
        {
            game.WaitForLine(l => l.Contains("[game] 首屏已显示"), 0, 90, "the first screen");
            return new Run(game, Xdotool.Find(title), shots);
        }
        catch { game.Dispose(); throw; }
    }

    static (string Name, string Sect, long Silver, long Yuanbao, int Kinds) Role(string line)
    {
        var m = RoleLine().Match(line);
        return (m.Groups[1].Value, m.Groups[2].Value, long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void A_new_player_plays_the_loop_and_a_second_start_finds_it_all_kept()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");
        var dir = Directory.CreateTempSubdirectory("journey-");
        var data = Path.Combine(dir.FullName, "data");
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults", "journey");
        Directory.CreateDirectory(shots);
        (string Name, string Sect, long Silver, long Yuanbao, int Kinds) end;
        int saved;
        try
        {
            using (var first = Start(data, shots, "Journey-" + Guid.NewGuid().ToString("N")[..8]))
            {
                var r = first;
                // The scenery leans away from the pointer; the title reports a click.
                r.Move(200, 150);
                r.Idle();
                r.Move(1100, 600);
                r.Wait("[game] 首屏视差 背景");
                r.Click(640, 220);
                r.Wait("onClickTitle");
                var screen = r.Shot("first-screen");
                Assert.True(WindowEnvironment.Pixel(screen, 720, 220).R > 120, "the enter button on the first screen");

                // Guest sign-in: no account on this data yet, so the game signs one up and logs it in.
                r.Click(790, 500);  // 进入游戏
                r.Wait("[game] 登录转圈 开");
                r.Wait("[game] 游客账号 guest-");
                r.Wait("[game] 登录成功");
                r.Wait("[story] 视频开始");
                r.Click(1190, 50);  // 跳过
                r.Wait("[story] 视频结束");
                r.ClickThrough("[story] 执行 Name");
                r.Idle();
                r.Click(520, 430);  // 随机: a free name from the name table
                r.Wait("[game] GetRandomName() = ");
                r.Wait("[story] 执行 Name");
                r.Idle();
                r.Click(760, 430);  // 确定
                var named = r.Wait("服务器查名 ");
                Assert.EndsWith(": 0", named);
                string hero = named[(named.IndexOf("查名 ", StringComparison.Ordinal) + 3)..named.LastIndexOf(':')];
                r.Wait($"[story] 台词 沈青崖: {hero}……好名字");
                r.Shot("named");
                r.Idle();
                r.Click(640, 200);  // the master's line about the choice
                r.Idle();
                r.Click(640, 340);  // 拜入刀宗
                r.Wait($"创建角色 {hero}: 0");
                r.ClickThrough($"[story] 台词 {hero}: 师父退后");  // the hero's plate carries the name
                r.ClickThrough("[battle] 第1回合 请出招");

                // The battle waits for a move each turn; the server says what each did.
                r.Shot("battle");
                for (int turn = 1; ; turn++)
                {
                    r.Click(turn == 1 ? 640 : 400, 650);  // 突刺, then 劈砍
                    r.Wait($"[battle] 第{turn}回合 ");
                    var next = r.Wait(l => l.Contains("回合 请出招") || l.Contains("[battle] 战斗结束"), "a turn or the end");
                    if (next.Contains("[battle] 战斗结束")) { Assert.Contains("胜利", next); break; }
                    Assert.True(turn < 8, "the battle does not end");
                }
                r.ClickThrough("[story] 创建角色剧情结束");
                var role = Role(r.Wait(l => RoleLine().IsMatch(l), "the role from the server"));
                Assert.Equal((hero, "刀宗"), (role.Name, role.Sect));
                r.Opened("UIMainView");

                // The first-login guide: through the hole to the shop.
                r.Wait("[guide] 引导已显示");
                r.Idle();
                r.Click(1015, 660);
                r.Wait("[shop] 商店已打开");
                r.Opened("UIShopView");
                // The consumables' tab: 烤肉, 金创药, 回气丹 for silver, then 灵芝草 for 元宝, which this role has none of.
                r.Click(490, 164);
                r.Wait("[shop] 分页 消耗: 4 件");
                r.Click(400, 536);  // the fourth row
                r.Wait("[shop] 选中 灵芝草");
                r.Click(916, 456);  // 购买: the server refuses, and the toast says why
                Assert.EndsWith("元宝不足", r.Wait("[shop] 购买被拒: 灵芝草 x1"));
                r.Shot("refused");
                r.Click(400, 344);  // the second row: 金创药, 30 银两
                r.Wait("[shop] 选中 金创药");
                r.Click(916, 456);  // 购买 (one)
                r.Wait("[shop] 购买 金创药 x1");
                Assert.Contains("行走江湖·采买", r.Wait("[quest] 任务通知"));
                r.Shot("bought");
                r.Click(1064, 96);  // 关闭
                r.Opened("UIMainView");

                // The guide's second step spotlights the bag and the tasks together; the bag holds the purchase. Use it.
                r.Wait("[guide] 引导已显示: Button0,Button1");
                r.Idle();
                r.Shot("guide-bag");
                r.Click(640, 400);  // beside both targets: the cover takes it
                r.Wait("[guide] 点击被遮罩拦下");
                r.Click(115, 660);  // 背包, through the cover
                r.Wait("[guide] 引导完成");
                r.Wait("[bag] 背包已打开");
                r.Opened("UIPackageView");
                r.Click(184, 174);  // the first slot
                r.Wait("[bag] 选中第 1 格: 金创药 ×1");
                r.Click(902, 555);  // 使用
                var used = r.Wait("[bag] 使用 金创药 x1");
                Assert.Contains("行走江湖·疗伤", r.Wait("[quest] 任务通知"));
                r.Shot("used");
                // The two tasks' rewards (50 and 30 银两) on top of what the purchase cost.
                Assert.EndsWith("银两 " + (role.Silver - 30 + 50 + 30), used);
                Xdotool.Run("key", "Escape");
                r.Opened("UIMainView");

                // The map: the herbalist talks and gives a task.
                r.Click(865, 660);  // 地图
                var herbalist = HerbalistLine().Match(r.Wait(l => HerbalistLine().IsMatch(l), "the herbalist's place"));
                r.Wait("[game] 已到达场景 Assets/Export/Map/MapScene.scene");
                r.Idle();
                // Held, "按住疾行" doubles the figure's pace; let go, it walks again.
                r.Move(1160, 360);
                Xdotool.Run("mousedown", "1");
                r.Wait("[map] 疾行 开");
                r.WaitFrames(12);
                Xdotool.Run("mouseup", "1");
                r.Wait("[map] 疾行 关");
                int hx = int.Parse(herbalist.Groups[1].Value, CultureInfo.InvariantCulture), hy = int.Parse(herbalist.Groups[2].Value, CultureInfo.InvariantCulture);
                r.Click(hx, Height - hy);
                Assert.Contains("(任务 5)", r.Wait("[map] 药师: "));
                r.Idle();
                r.Shot("talk");
                r.ClickThrough("[map] 交谈结束", 640, 600);
                r.Click(120, 360);  // 返回
                // The main view comes back under the cover, before the arrival is announced.
                r.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene");
                r.Idle();
                r.Shot("home");

                // The sound switch is the role's: off here, off again at the next start.
                r.Click(715, 660);  // 设置
                r.Opened("UISettingView");
                r.Click(640, 350);  // 音效
                r.Wait("[game] 音效 关 已保存");
                r.Click(640, 530);  // 关闭

                r.Game.End();
                Assert.Equal(0, r.Game.WaitForExit(60));
                var lines = r.Game.Lines;
                Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
                // What the first start ended with: the money the server last said, the bag's kinds (灵芝草 from the
                // battle's task, 烤肉 from the second task's, the 金创药 used up), and the places saved.
                var money = Regex.Match(lines.Last(l => l.StartsWith("[game] 银两 ", StringComparison.Ordinal)), @"银两 (\d+) 元宝 (\d+)");
                end = (hero, "刀宗", long.Parse(money.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(money.Groups[2].Value, CultureInfo.InvariantCulture), 2);
                var places = lines.LastOrDefault(l => l.Contains("[map] 已记录探索 ", StringComparison.Ordinal));
                saved = places == null ? 1 : int.Parse(Regex.Match(places, @"已记录探索 (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            }

            // Second start, same data: the kept guest logs in and the main view comes with everything kept.
            using (var second = Start(data, shots, "Journey2-" + Guid.NewGuid().ToString("N")[..8]))
            {
                var r = second;
                r.Click(790, 500);
                var role = Role(r.Wait(l => RoleLine().IsMatch(l), "the role from the server"));
                Assert.Equal(end.Name, role.Name);
                Assert.Equal(end.Sect, role.Sect);
                Assert.Equal(end.Silver, role.Silver);
                Assert.Equal(end.Yuanbao, role.Yuanbao);
                r.Opened("UIMainView");
                r.Game.WaitForLine(l => l.StartsWith("[game] 音效 关", StringComparison.Ordinal), 0, 30, "the role's sound switch, off");
                Assert.DoesNotContain(r.Game.Lines, l => l.Contains("[story] 执行 Start", StringComparison.Ordinal));
                Assert.DoesNotContain(r.Game.Lines, l => l.Contains("[game] 游客账号", StringComparison.Ordinal));
                r.Click(115, 660);  // 背包
                Assert.Contains($"物品 {end.Kinds} 种", r.Wait("[bag] 背包已打开"));
                r.Opened("UIPackageView");
                r.Shot("second-bag");
                Xdotool.Run("key", "Escape");
                r.Opened("UIMainView");
                r.Click(865, 660);  // 地图
                var opened = r.Wait("[map] 地图已打开");
                Assert.True(int.Parse(ExploredLine().Match(opened).Groups[1].Value, CultureInfo.InvariantCulture) >= saved, $"the fog of the first start ({saved} places) is open again: {opened}");
                r.Wait("[game] 已到达场景 Assets/Export/Map/MapScene.scene");
                r.Shot("second-map");
                r.Game.End();
                Assert.Equal(0, r.Game.WaitForExit(60));
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
