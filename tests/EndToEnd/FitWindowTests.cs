using System.Globalization;

namespace EndToEnd;

/// <summary>
/// The sample game at window sizes from 600 x 700 to 2560 x 1440, driven with quick xdotool
/// clicks at the places the game reports (its layout report, <c>UI.ReportLayout</c>): every button
/// of the first screen and the main view lies whole inside the window and takes a click; Escape
/// closes each view in turn and ends at the quit question; a pop-up stays centred with its close
/// button reachable while the window is resized and put in full screen and back; the world
/// overview zooms with the wheel and with Left-Ctrl + drag. F12 writes the frames looked at,
/// copied to {temp}/ui-fit-shots.
/// </summary>
[Collection("Ui")]
public sealed class FitWindowTests
{
    public static string ShotFolder => Path.Combine(Path.GetTempPath(), "ui-fit-shots");

    /// <summary>A rectangle the game reported, in window pixels with the origin at the bottom left.</summary>
    public sealed record Box(string Path, float X0, float Y0, float X1, float Y1, string Caption)
    {
        public (int X, int Y) Centre => ((int)(float)Math.Round((X0 + X1) / 2), (int)(float)Math.Round((Y0 + Y1) / 2));
        public override string ToString() => $"{Path} [{X0},{Y0} - {X1},{Y1}] {Caption}";
    }

    /// <summary>One layout report: window size, canvas scale, buttons and open panels.</summary>
    public sealed record Layout(int Width, int Height, float Scale, List<Box> Buttons, List<Box> Panels)
    {
        public readonly List<Box> Toasts = new();

        public Box? Button(string path) => Buttons.Find(b => b.Path == path);
        public Box? Panel(string path) => Panels.Find(b => b.Path == path);
        public override string ToString() => $"{Width}x{Height} x{Scale}\n" + string.Join("\n", Buttons.Concat(Panels));
    }

    /// <summary>A game run in a window of a given size, with the steps the tests take.</summary>
    sealed class Run : IDisposable
    {
        public readonly GameProcess.LiveGame Game;
        public readonly string Window, Name;
        readonly DirectoryInfo dir;
        public int At;
        // Reports are read from the last action on (a click, a key), whatever the waits for other lines passed.
        int layoutFrom;
        int shots;

        public Run(int width, int height, string name, bool testBuild = false)
        {
            Name = name;
            var title = "FitTest-" + Guid.NewGuid().ToString("N")[..8];
            dir = Directory.CreateTempSubdirectory("fit-window-");
            Directory.CreateDirectory(ShotFolder);
            // The account starts with a role (no role-creation story); the SDK stand-in answers at once.
            string[] args = ["--frames", "1000000", "--screenshot", System.IO.Path.Combine(dir.FullName, "fit.png"), "--backend-args", "--grant-roles"];
            Game = GameProcess.Start(testBuild ? ["--test-build", .. args] : args,
                new Dictionary<string, string?>
                {
                    ["GAME_APP_PRODUCTNAME"] = title,
                    ["GAME_WINDOW_WIDTH"] = width.ToString(CultureInfo.InvariantCulture),
                    ["GAME_WINDOW_HEIGHT"] = height.ToString(CultureInfo.InvariantCulture),
                    ["GAME_UI_REPORTLAYOUT"] = "true",
                    ["GAME_SDK_STANDIN_FAULT"] = "login:cancel,share:cancel,pay:cancel",
                });
            At = Game.WaitForLine(l => l.StartsWith("[game] 首屏已显示", StringComparison.Ordinal), timeoutSeconds: 90, what: "the first screen");
            Window = Xdotool.Find(title);
        }

        public int Wait(string text, int seconds = 30) => At = Game.WaitForLine(l => l.Contains(text, StringComparison.Ordinal), At, seconds, $"\"{text}\"");

        /// <summary>The next layout report that <paramref name="want"/> accepts (earlier ones are passed over).</summary>
        public Layout Layout(Func<Layout, bool> want, string what, int seconds = 30)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            Layout? last = null;
            while (true)
            {
                int left = Math.Max(1, (int)(until - DateTime.UtcNow).TotalSeconds);
                int end;
                try { end = Game.WaitForLine(l => l.StartsWith("[layout] 完", StringComparison.Ordinal), layoutFrom, left, "a layout report"); }
                catch (TimeoutException e) { throw new TimeoutException($"no layout with {what}; the last was:\n{last}", e); }
                last = Parse(Game.Lines, end - 1);
                layoutFrom = end;
                AssertToastsCoverNoButton(last);
                if (want(last)) { At = Math.Max(At, end); return last; }
            }
        }

        static Layout Parse(List<string> lines, int endIndex)
        {
            int start = endIndex;
            while (start > 0 && !lines[start].StartsWith("[layout] 画面 ", StringComparison.Ordinal)) start--;
            var head = lines[start].Split(' ');
            var size = head[2].Split('x');
            var layout = new Layout(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture),
                float.Parse(head[4], CultureInfo.InvariantCulture), new(), new());
            for (int i = start + 1; i < endIndex; i++)
            {
                // "[layout] 按钮 {path} x0 y0 x1 y1 {caption}" and "[layout] 面板 {path} x0 y0 x1 y1"
                var parts = lines[i].Split(' ', 8);
                if (parts.Length < 7 || parts[0] != "[layout]" || parts[1] is not ("按钮" or "面板" or "提示")) continue;
                float F(int k) => float.Parse(parts[k], CultureInfo.InvariantCulture);
                var box = new Box(parts[2], F(3), F(4), F(5), F(6), parts.Length > 7 ? parts[7] : "");
                (parts[1] switch { "按钮" => layout.Buttons, "面板" => layout.Panels, _ => layout.Toasts }).Add(box);
            }
            return layout;
        }

        /// <summary>A quick click (press and release with no pause) at a point counted from the bottom left.</summary>
        public void Click(int x, int y, int height)
        {
            MoveSeen(x, y, height);
            Xdotool.Run("click", "1");
        }

        /// <summary>Moves the pointer to a point counted from the bottom left and waits for the game to see it there.</summary>
        public void MoveSeen(int x, int y, int height)
        {
            int from = Game.Lines.Count;
            Xdotool.Move(Window, x, y, height);
            string seen = $" {x} {y}";
            if (Game.Lines.LastOrDefault(l => GameProcess.LiveGame.IsEvent(l, "mouse-move")) is { } last && last.EndsWith(seen, StringComparison.Ordinal)) return;
            Game.WaitForEvent("mouse-move" + seen, from);
        }

        /// <summary>
        /// Clicks the centre of <paramref name="box"/> and waits until the game says the click reached it;
        /// later waits still see what the click did before that line.
        /// </summary>
        public void Press(Layout layout, Box box)
        {
            var (x, y) = box.Centre;
            int before = At;
            layoutFrom = Game.Lines.Count;
            Click(x, y, layout.Height);
            Wait("[layout] 点击 " + box.Path, 20);
            At = before;
        }

        public void Key(string key)
        {
            layoutFrom = Game.Lines.Count;
            Xdotool.Run("key", "--window", Window, key);
        }

        /// <summary>Resizes the window from outside, as a user dragging its edge does.</summary>
        public void Resize(int width, int height)
        {
            layoutFrom = Game.Lines.Count;
            Xdotool.Run("windowsize", Window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>Escape until the back key acts (it waits while views move); returns what it did.</summary>
        public string Back(string expect)
        {
            for (int i = 0; i < 20; i++)
            {
                Key("Escape");
                At = Game.WaitForLine(l => l.StartsWith("[game] 返回键 ", StringComparison.Ordinal), At, 20, "the back key");
                var did = Game.Lines[At - 1]["[game] 返回键 ".Length..];
                // Views are still moving: ask again once the UI is at rest.
                if (did == "忙") { Game.WaitForEvent("ui-idle", At); continue; }
                Assert.Equal(expect, did);
                return did;
            }
            throw new TimeoutException("the back key stayed busy");
        }

        /// <summary>F12: the frame shown, kept as {name}-{what}.png in the shot folder.</summary>
        public string Shot(string what)
        {
            Xdotool.Run("key", "--window", Window, "F12");
            var file = $"fit-{++shots}.png";
            Wait("screenshot: ", 20);
            var from = Game.Lines.FindLastIndex(l => l.StartsWith("screenshot: ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
            Assert.True(from >= 0, "no " + file);
            var kept = System.IO.Path.Combine(ShotFolder, $"{Name}-{what}.png");
            FailedFrames.Read(System.IO.Path.Combine(dir.FullName, file));
            File.Copy(System.IO.Path.Combine(dir.FullName, file), kept, overwrite: true);
            Console.WriteLine("screenshot: " + kept);
            return kept;
        }

        public void Dispose()
        {
            Game.Dispose();
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    static void RequireScreen(int width, int height)
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        var size = Xdotool.Run("getdisplaygeometry").Trim().Split(' ');
        int sw = int.Parse(size[0], CultureInfo.InvariantCulture), sh = int.Parse(size[1], CultureInfo.InvariantCulture);
        Skip.If(sw < width || sh < height, $"the X screen ({sw}x{sh}) is smaller than a {width}x{height} window; start Xvfb with -screen 0 2560x1440x24");
    }

    // A full-window catcher of clicks (a guide's cover), which everything lies over.
    static bool Covers(Layout l, Box b) => b.X1 - b.X0 >= 0.9f * l.Width && b.Y1 - b.Y0 >= 0.9f * l.Height;

    /// <summary>A toast never lies over a button that takes clicks (list items scrolling under their edge aside).</summary>
    static void AssertToastsCoverNoButton(Layout layout)
    {
        foreach (var t in layout.Toasts)
            foreach (var b in layout.Buttons)
                Assert.False(!Scrolls(b) && !Covers(layout, b) && t.X0 < b.X1 && b.X0 < t.X1 && t.Y0 < b.Y1 && b.Y0 < t.Y1, $"the toast {t} covers {b}");
    }

    static void AssertWhole(Layout layout, IEnumerable<Box> boxes)
    {
        foreach (var b in boxes)
            Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= layout.Width && b.Y1 <= layout.Height && b.X1 - b.X0 >= 20 && b.Y1 - b.Y0 >= 12,
                $"{b} is not whole inside the {layout.Width}x{layout.Height} window");
    }

    const string Row = "UIMainView/ButtonRow/Button";

    static bool IsMainView(Layout l) =>
        l.Button(Row + "0") != null && l.Panels.Count == 0 && !l.Buttons.Exists(b => b.Path.StartsWith("UIShopView", StringComparison.Ordinal)
            || b.Path.StartsWith("UIZonesWorldView", StringComparison.Ordinal) || b.Path.StartsWith("QuitDialog", StringComparison.Ordinal));

    /// <summary>A view's frame once its buttons take clicks: all of them whole (but items of its lists, which scroll under the list's edge).</summary>
    static void ShotOf(Run run, string name, string view)
    {
        var l = run.Layout(x => x.Buttons.Exists(b => b.Path.StartsWith(view + "/", StringComparison.Ordinal)), "the view " + view);
        AssertWhole(l, l.Buttons.Where(b => b.Path.StartsWith(view + "/", StringComparison.Ordinal) && !Scrolls(b)));
        run.Shot(name);
    }

    // Buttons inside a list's or a map's scrolling content, which runs under its viewport's edge.
    static bool Scrolls(Box b) => b.Path.Contains("/Content/", StringComparison.Ordinal) || b.Path.Contains("Scroll/", StringComparison.Ordinal);

    static string End(string view) => $"[test] view-open {view}";

    static string Closed(string view) => $"[test] view-close {view}";

    /// <summary>Logs in from the first screen and finishes the first-login guide through its hole over the shop button.</summary>
    static Layout EnterMainView(Run run)
    {
        var first = run.Layout(l => l.Button("StartView/EnterButton") != null, "the first screen");
        run.Press(first, first.Button("StartView/EnterButton")!);
        run.Wait(End("UIMainView"), 60);
        var main = run.Layout(l => l.Button(Row + "6") != null, "the main view");
        run.Press(main, main.Button(Row + "6")!);  // 商店, through the guide's hole
        run.Wait("[guide] 引导完成");
        run.Back("True");
        return run.Layout(IsMainView, "the main view after the shop");
    }

    [SkippableTheory]
    [InlineData(600, 700)]
    [InlineData(1280, 720)]
    [InlineData(1600, 600)]
    [InlineData(2560, 1440)]
    public void Every_button_of_the_first_screen_and_main_view_is_whole_takes_a_quick_click_and_escape_walks_back_to_the_quit_question(int width, int height)
    {
        using var frames = new FailedFrames();
        RequireScreen(width, height);
        using var run = new Run(width, height, $"{width}x{height}");

        // The first screen: whole, the two sign-in buttons centred as a pair under the title.
        var first = run.Layout(l => l.Button("StartView/EnterButton") != null && l.Width == width && l.Height == height, "the first screen");
        var enter = first.Button("StartView/EnterButton")!;
        var wx = first.Button("StartView/WXLoginButton")!;
        var intro = first.Button("StartView/IntroButton")!;
        AssertWhole(first, first.Buttons);
        Assert.InRange((wx.X0 + enter.X1) / 2, width / 2f - 2, width / 2f + 2);
        Assert.Equal(wx.Y0, enter.Y0, 1);
        Assert.True(wx.X1 < enter.X0, "the pair overlaps");
        run.Shot("first");

        run.Press(first, intro);
        run.Back("关闭 片头");
        Assert.Contains("[game] 片头结束", run.Game.Lines);
        first = run.Layout(l => l.Button("StartView/EnterButton") != null, "the first screen after the clip");
        // The stand-in refuses at once (no panel to answer); the refusal itself is the SDK bridge's business.
        run.Press(first, first.Button("StartView/WXLoginButton")!);
        run.Back("退出确认");
        var question = run.Layout(l => l.Button("QuitDialog/Window/Body/CancelButton") != null, "the quit question");
        AssertWhole(question, question.Buttons.Where(b => b.Path.StartsWith("QuitDialog", StringComparison.Ordinal)));
        run.Back("关闭 退出确认");

        var main = EnterMainView(run);
        var mine = main.Buttons.Where(b => b.Path.StartsWith("UIMainView/", StringComparison.Ordinal)).ToList();
        Assert.True(mine.Count >= 10, "main view buttons:\n" + main);
        AssertWhole(main, mine);
        run.Shot("main");

        // Each button of the row opens its view, screen or scene, and Escape brings the main view back.
        for (int i = 0; main.Button(Row + i) is { } button; i++)
        {
            run.Press(main, button);
            switch (button.Caption)
            {
                case "背包": run.Wait(End("UIPackageView")); ShotOf(run, "bag", "UIPackageView"); run.Back("True"); run.Wait(Closed("UIPackageView")); break;
                case "任务": run.Wait(End("UIQuestView")); ShotOf(run, "tasks", "UIQuestView"); run.Back("True"); run.Wait(Closed("UIQuestView")); break;
                case "门派": run.Wait(End("UIRoleView")); ShotOf(run, "sects", "UIRoleView"); run.Back("True"); run.Wait(Closed("UIRoleView")); break;
                case "公告":
                    run.Wait(End("UINoticeView"));
                    var notice = run.Layout(l => l.Panel("UINoticeView/Panel") != null, "the notice");
                    AssertWhole(notice, notice.Buttons.Where(b => b.Path.StartsWith("UINoticeView", StringComparison.Ordinal)));
                    run.Shot("notice");
                    run.Back("True");
                    run.Wait(Closed("UINoticeView"));
                    break;
                case "设置":
                    run.Wait(End("UISettingView"));
                    var settings = run.Layout(l => l.Button("UISettingView/Panel/LogOutButton") != null, "the settings");
                    AssertWhole(settings, settings.Buttons.Where(b => b.Path.StartsWith("UISettingView", StringComparison.Ordinal)));
                    run.Shot("settings");
                    run.Back("True");
                    run.Wait(Closed("UISettingView"));
                    break;
                case "地图":
                    run.Wait("[game] 已到达场景 Assets/Export/Map/MapScene.scene", 60);
                    var onMap = run.Layout(l => l.Button("MapView/BackButton") != null || l.Buttons.Exists(b => b.Path.EndsWith("BackButton", StringComparison.Ordinal)), "the map");
                    AssertWhole(onMap, onMap.Buttons);
                    run.Shot("map");
                    run.Back("关闭 地图");
                    run.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene", 60);
                    break;
                case "商店":
                    run.Wait("[shop] 商店已打开");
                    var shop = run.Layout(l => l.Buttons.Exists(b => b.Path.StartsWith("UIShopView", StringComparison.Ordinal)), "the shop");
                    AssertWhole(shop, shop.Buttons.Where(b => b.Path.StartsWith("UIShopView", StringComparison.Ordinal)));
                    run.Shot("shop");
                    run.Back("True");
                    break;
                case "世界":
                    run.Wait("[world] 世界地图已打开");
                    var world = run.Layout(l => l.Button("UIZonesWorldView/Window/Body/CloseButton") != null, "the world overview");
                    AssertWhole(world, world.Buttons.Where(b => b.Path.StartsWith("UIZonesWorldView", StringComparison.Ordinal) && !Scrolls(b)));
                    run.Shot("world");
                    run.Back("True");
                    break;
                default: Assert.Fail("a button the test does not know: " + button); break;
            }
            main = run.Layout(IsMainView, "the main view after " + button.Caption);
        }
        foreach (var sdk in new[] { "UIMainView/PayButton", "UIMainView/ShareButton" })
        {
            run.Press(main, main.Button(sdk) ?? throw new Xunit.Sdk.XunitException("no " + sdk + " in\n" + main));
            run.Wait("[game] SDK ");
        }

        // At the main view the back key asks; "退出" ends the game.
        run.Back("退出确认");
        question = run.Layout(l => l.Button("QuitDialog/Window/Body/QuitButton") != null, "the quit question");
        run.Shot("quit");
        run.Press(question, question.Button("QuitDialog/Window/Body/QuitButton")!);
        run.Wait("[game] 退出游戏");
        int exit = run.Game.WaitForExit(60);
        // A run that logged errors ends with 1; the one expected is the SDK bridge's own about the refused
        // sign-in (it takes the refusal, which carries no code, for a malformed reply).
        bool refusal = (string.Join("\n", run.Game.Lines) + run.Game.Stderr).Contains("ON_SENDAUTH needs", StringComparison.Ordinal);
        Assert.Equal(refusal ? 1 : 0, exit);
        Assert.DoesNotContain(run.Game.Lines, l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("ON_SENDAUTH", StringComparison.Ordinal) || l.StartsWith("[ui] open window", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_pop_up_stays_centred_through_resizes_and_full_screen_the_world_overview_zooms_and_settings_log_out()
    {
        using var frames = new FailedFrames();
        RequireScreen(1600, 720);
        using var run = new Run(1280, 720, "resize", testBuild: true);
        var main = EnterMainView(run);

        run.Press(main, main.Buttons.Find(b => b.Caption == "公告")!);
        run.Wait(End("UINoticeView"));
        foreach (var (w, h) in new[] { (800, 700), (1600, 600), (640, 480) })
        {
            run.Resize(w, h);
            var l = run.Layout(x => x.Width == w && x.Height == h && x.Panel("UINoticeView/Panel") != null, $"the notice at {w}x{h}");
            var panel = l.Panel("UINoticeView/Panel")!;
            Assert.InRange((panel.X0 + panel.X1) / 2, w / 2f - 2, w / 2f + 2);
            Assert.InRange((panel.Y0 + panel.Y1) / 2, h / 2f - 2, h / 2f + 2);
            AssertWhole(l, l.Buttons.Where(b => b.Path.StartsWith("UINoticeView", StringComparison.Ordinal)));
            run.Shot($"notice-{w}x{h}");
        }

        // Full screen and back, with the pop-up still centred.
        run.Key("F11");
        run.Wait("[window] 全屏");
        var size = Xdotool.Run("getdisplaygeometry").Trim().Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var full = run.Layout(x => x.Width == size[0] && x.Height == size[1] && x.Panel("UINoticeView/Panel") != null, "the notice in full screen");
        var fp = full.Panel("UINoticeView/Panel")!;
        Assert.InRange((fp.X0 + fp.X1) / 2, size[0] / 2f - 2, size[0] / 2f + 2);
        run.Key("F11");
        run.Wait("[window] 窗口");
        var back = run.Layout(x => x.Width == 640 && x.Height == 480 && x.Panel("UINoticeView/Panel") != null, "the notice back in the window");
        // The close button is reachable: a quick click on it closes the notice.
        run.Press(back, back.Button("UINoticeView/Panel/CloseButton")!);
        run.Wait(Closed("UINoticeView"));

        // The world overview: the wheel zooms in about the pointer, Left-Ctrl + drag down zooms out.
        run.Resize(1280, 720);
        main = run.Layout(x => x.Width == 1280 && IsMainView(x), "the main view at 1280x720");

        // The test build's log console: a click in the bottom-left corner opens it, the back key closes it.
        run.Click(50, 50, 720);
        run.Shot("console");
        run.Back("关闭 日志");
        run.Press(main, main.Buttons.Find(b => b.Caption == "世界")!);
        run.Wait("[world] 世界地图已打开");
        var world = run.Layout(l => l.Button("UIZonesWorldView/Window/Body/CloseButton") != null, "the world overview");
        Xdotool.Move(run.Window, 640, 330, world.Height);
        for (int i = 0, from = run.Game.Lines.Count; i < 12; i++)
        {
            Xdotool.Run("click", "4");
            from = run.Game.WaitForEvent("scroll 0 1", from);
        }
        float zoomed = WaitScale(run, s => s > 1.5f, "zoomed in");
        run.Shot("world-zoomed");
        Xdotool.Run("keydown", "Control_L");
        Xdotool.Run("mousedown", "1");
        for (int i = 1; i <= 10; i++) run.MoveSeen(640, 330 - 24 * i, world.Height);
        Xdotool.Run("mouseup", "1");
        Xdotool.Run("keyup", "Control_L");
        run.Wait("[world] 缩放结束 ");
        float after = float.Parse(run.Game.Lines[run.At - 1]["[world] 缩放结束 ".Length..], CultureInfo.InvariantCulture);
        Assert.True(after < zoomed - 0.3f, $"Ctrl-drag down: {zoomed} -> {after}");
        run.Shot("world-zoomed-out");
        // It stays where it was let go: one wheel notch out goes on from there.
        Xdotool.Run("click", "5");
        float notch = WaitScale(run, _ => true, "a notch out");
        Assert.Equal(after / 1.15f, notch, 1);
        run.Back("True");

        // Settings: log out goes back to the first screen with the gateway closed.
        main = run.Layout(IsMainView, "the main view after the overview");
        run.Press(main, main.Buttons.Find(b => b.Caption == "设置")!);
        var settings = run.Layout(l => l.Button("UISettingView/Panel/LogOutButton") != null, "the settings");
        // Its full-screen switch does what F11 does, both ways.
        run.Press(settings, settings.Button("UISettingView/Panel/FullScreenButton")!);
        run.Wait("[window] 全屏");
        settings = run.Layout(l => l.Width == size[0] && l.Button("UISettingView/Panel/FullScreenButton") != null, "the settings in full screen");
        Assert.Equal("全屏：开", settings.Button("UISettingView/Panel/FullScreenButton")!.Caption);
        run.Press(settings, settings.Button("UISettingView/Panel/FullScreenButton")!);
        run.Wait("[window] 窗口");
        settings = run.Layout(l => l.Width == 1280 && l.Button("UISettingView/Panel/LogOutButton") != null, "the settings back in the window");
        run.Press(settings, settings.Button("UISettingView/Panel/LogOutButton")!);
        run.Wait("[game] 网关已关闭");
        run.Wait("[game] 已回到首屏");
        var first = run.Layout(l => l.Button("StartView/EnterButton") != null && !l.Buttons.Exists(b => b.Path.StartsWith("UIMainView", StringComparison.Ordinal)), "the first screen again");
        run.Shot("logged-out");
        // And in again, on a new link; the back end saw the old one end without a fault of its own.
        run.Press(first, first.Button("StartView/EnterButton")!);
        run.Wait(End("UIMainView"), 60);
        Assert.Equal(2, run.Game.Lines.Count(l => l.Contains("[game] 登录成功", StringComparison.Ordinal)));
        Assert.DoesNotContain(run.Game.Lines, l => l.StartsWith("[gateway] session", StringComparison.Ordinal) && l.Contains("closing", StringComparison.Ordinal));
    }

    static float WaitScale(Run run, Func<float, bool> want, string what)
    {
        for (int guard = 0; guard < 200; guard++)
        {
            run.At = run.Game.WaitForLine(l => l.StartsWith("[world] 缩放 ", StringComparison.Ordinal), run.At, 20, what);
            var s = float.Parse(run.Game.Lines[run.At - 1]["[world] 缩放 ".Length..], CultureInfo.InvariantCulture);
            if (want(s)) return s;
        }
        throw new TimeoutException(what);
    }
}
