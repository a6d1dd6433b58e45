using System.Globalization;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// A new player's whole journey in the real window with real input: the first screen, login,
/// the role-creation story (its clip, the conversation with portraits, a taken name, a name typed in Chinese,
/// the sect choice, the role created on the game server, the scripted battle) and the main view,
/// with the story's clip skipped.
/// Frames are grabbed from the X display by ffmpeg.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class StoryWindowTests
{
    const int Height = WindowSession.Height;

    [SkippableFact]
    public void A_new_player_goes_from_the_first_screen_through_the_story_to_the_main_view()
    {
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");
        using var s = new WindowSession([]);
        // Positions here count rows from the top, as the grabs do.
        int sinceClick = 0;
        void Click(int x, int y)
        {
            s.Click(x, Height - 1 - y);
            sinceClick = s.InputAt;
        }
        // Clicks on the dialog each time it waits for a click after the last one, until the story reaches the line.
        void ClickThrough(string text)
        {
            int from = Math.Min(s.At, sinceClick);
            for (int clicks = 0; clicks < 40;)
            {
                int next = s.Game.WaitForLine(l => l.Contains(text, StringComparison.Ordinal) || GameProcess.LiveGame.IsEvent(l, "say-wait"),
                    from, 30, $"'{text}' or the dialog waiting");
                var line = s.Game.Lines[next - 1];
                if (line.Contains(text, StringComparison.Ordinal) && next > s.At) { s.At = next; return; }
                if (GameProcess.LiveGame.IsEvent(line, "say-wait") && next > sinceClick) { Click(640, 200); clicks++; }
                from = next;
            }
            Assert.Fail($"the story did not reach '{text}' in 40 clicks");
        }
        ImageResult Grab() => s.Grab("story");

        s.Idle();
        Click(790, 500);  // 进入游戏
        s.Wait("[story] 执行 Start", 30);
        s.Wait("[story] 视频开始", 20);
        // A second and a half into the clip its title is up.
        s.Wait(l => l.StartsWith("[test] frame ", StringComparison.Ordinal) && l.Split(' ') is [_, _, _, "video", _, var n] &&
                    int.Parse(n, CultureInfo.InvariantCulture) >= 45, "the clip's 45th picture");
        var video = Grab();
        // The clip's title "江湖" in gold in the middle of the black screen.
        Assert.True(Count(video, 500, 220, 280, 160, p => p.R > 180 && p.G > 150 && p.B < 170) > 400, "no picture of the clip");
        Assert.True(Count(video, 0, 600, 300, 100, p => p.R + p.G + p.B < 90) > 20000, "the clip's screen is not black around the picture");
        Click(1190, 50);  // 跳过
        s.Wait("[story] 视频结束");
        // The first line is written out and the stage has faded in.
        s.WaitEvent("say-wait");
        s.Idle();

        var dialog = Grab();
        // The master speaks from the right: his name plate (crimson) stands on the right, over the dialog panel.
        var plate = Pixel(dialog, 1020, 470);
        Assert.True(plate.R > 130 && plate.G < 60 && plate.B < 60, $"name plate {plate}");
        var left = Pixel(dialog, 260, 470);
        Assert.False(left.R > 130 && left.G < 60, $"no plate on the left {left}");
        // His portrait: skin of the face at full colour above the plate.
        var face = Pixel(dialog, 1020, 270);
        Assert.True(face.R > 200 && face.G > 170 && face.B > 140, $"portrait face {face}");
        // Light text on the dark panel.
        Assert.True(Count(dialog, 90, 545, 400, 40, p => p.R > 200 && p.G > 200) > 200, "no text in the dialog");

        ClickThrough("[story] 执行 Name");
        s.Idle();
        // Synthetic typing of characters outside the keyboard's map now and then loses one: type until the field has it all.
        void Enter(string name)
        {
            for (int attempt = 0; ; attempt++)
            {
                Click(640, 280);
                s.Idle();
                Xdotool.Run("key", "End");
                for (int i = 0; i < 8; i++) Xdotool.Run("key", "BackSpace");
                int from = s.Game.Lines.Count;
                Xdotool.Run("type", "--delay", "150", name);
                // xdotool has sent every key when it returns; two whole frames later the game has read them all.
                s.WaitFrames(2);
                var typed = s.Game.Lines.Skip(from).LastOrDefault(l => l.Contains("[game] 名字输入: "));
                if (typed?.EndsWith("名字输入: " + name, StringComparison.Ordinal) == true) return;
                Assert.True(attempt < 6, $"the name field never held {name} (last: {typed})");
            }
        }
        Enter("李逍遥");  // a name another player holds
        Click(760, 430);  // 确定
        // The server refuses it before the master praises it or offers a sect.
        s.Wait("服务器查名 李逍遥: 4");
        s.Wait("[story] 执行 Name");
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("李逍遥……好名字", StringComparison.Ordinal));
        s.Idle();
        var taken = Grab();
        Assert.True(Count(taken, 540, 335, 200, 30, p => p.R > 200 && p.G > 100 && p.G < 170) > 50, "the panel does not say the name is taken");

        // Delete the taken name character by character and type another.
        Enter("林听风");
        Click(760, 430);
        s.Wait("服务器查名 林听风: 0");
        s.Wait("[story] 台词 沈青崖: 林听风……好名字");
        // After the master's line about the choice, the menu: the last of its two choices is up.
        ClickThrough("[test] menu-option 拜入刀宗");
        s.Idle();
        Click(640, 340);  // 拜入刀宗
        s.Wait("创建角色 林听风: 0");
        ClickThrough("[battle] 战斗开始");
        // From the naming on, the hero's plate carries the chosen name.
        Assert.Contains(s.Game.Lines, l => l.Contains("[story] 台词 林听风: 师父退后", StringComparison.Ordinal));
        // Each turn waits for the player's move: a thrust first, then heavy blows until the bandit falls.
        for (int turn = 1; ; turn++)
        {
            var next = s.Wait(l => l.Contains("回合 请出招") || l.Contains("[battle] 战斗结束"), "a turn or the end");
            if (next.Contains("[battle] 战斗结束")) break;
            Assert.True(turn <= 8, "the battle does not end");
            s.Idle();
            if (turn == 1)
            {
                // The three moves stand along the bottom (crimson buttons) while the battle waits.
                var choice = Grab();
                foreach (int x in new[] { 400, 640, 880 })
                    Assert.True(Count(choice, x - 60, 640, 120, 20, p => p.R > 120 && p.G < 70 && p.B < 70) > 600, $"no move button at x {x}");
            }
            Click(turn == 1 ? 640 : 400, 650);  // 突刺 / 劈砍
            s.Wait($"[battle] 第{turn}回合 {(turn == 1 ? "突刺" : "劈砍")}");
        }
        Assert.Contains("[battle] 战斗结束 胜利", s.Game.Lines[s.At - 1]);
        s.Wait("[story] 执行 Dialog3", 10);
        ClickThrough("[story] 创建角色剧情结束 林听风");
        s.WaitEvent("view-open UIMainView", 30);
        s.LastFrame("story-main.png");
    }

    /// <summary>A pixel with y counted from the top row (X's way).</summary>
    static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [SkippableFact]
    public void A_refused_role_creation_story_gives_the_player_a_tip_and_the_game_runs_on()
    {
        // A copy of the content whose role-creation story has a block named by a number.
        using var content = new ContentCopy("broken-story-");
        var story = Path.Combine(content.FullName, "Assets", "Export", "Story", "CreateRole.json");
        var text = File.ReadAllText(story);
        Assert.Contains("\"name\": \"Name\",", text, StringComparison.Ordinal);
        File.WriteAllText(story, text.Replace("\"name\": \"Name\",", "\"name\": 7,", StringComparison.Ordinal));

        using var s = new WindowSession(["--backend-args", $"--content-source \"{content.FullName}\""]);
        s.Idle();
        s.Click(790, Height - 1 - 500);  // 进入游戏
        s.Wait(l => l.StartsWith("[test] frame ", StringComparison.Ordinal) && l.EndsWith(" toast 剧情文件有误", StringComparison.Ordinal), "the tip", 60);
        // The log names the file and what is wrong in it.
        Assert.Contains("[story] Assets/Export/Story/CreateRole.json: flowchart refused: ", s.Game.Stderr, StringComparison.Ordinal);
        var tip = s.Grab("story-refused");
        // The tip's white words on its dark box at the top middle of the calm role-creation screen.
        Assert.True(Count(tip, 570, 5, 140, 30, p => p.R > 200 && p.G > 200 && p.B > 200) > 60, "no tip at the top of the screen");

        // The game runs on: it still takes a click and draws frames, and nothing else went wrong.
        s.Click(640, Height - 1 - 360);
        s.WaitFrames(5);
        Assert.DoesNotContain("Exception", s.Game.Stderr, StringComparison.Ordinal);
        s.Game.End();
        Assert.Equal(1, s.Game.WaitForExit(60));  // the refusal is the run's one logged error
        Assert.Contains(s.Game.Lines, l => l.Contains("1 errors", StringComparison.Ordinal));
    }

    static int Count(ImageResult image, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(Pixel(image, x, y))) n++;
        return n;
    }
}
