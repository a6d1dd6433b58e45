using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The default start in the real window: the update screen from the first scene file, driven by
/// the embedded local back end, and then the sample game's first screen from the hot-fix code.
/// Pixels are read from the bottom-left of the 1280 x 720 window.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class BootWindowTests
{
    static (byte R, byte G, byte B) At(ImageResult image, int x, int y) => WindowEnvironment.Pixel(image, x, y);

    static int Differing(ImageResult image, int x0, int y0, int w, int h, (byte R, byte G, byte B) background)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = At(image, x, y);
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60) n++;
            }
        return n;
    }

    [SkippableFact]
    public void The_update_screen_shows_its_bar_and_Chinese_status_while_the_version_service_is_slow()
    {
        // The version service holds its answer, so the screen stays on its first status line.
        using var s = new WindowSession(["--backend-args", "--fault version:timeout"], ready: "[http] Get请求:");
        Assert.Contains("/GetVersionFileURL/", s.Game.Lines[s.At - 1]);
        s.WaitFrames(2);
        var image = s.LastFrame("update-slow.png");
        var background = At(image, 20, 400);
        Assert.True(background.R < 40 && background.G < 40 && background.B < 50, $"background {background}");
        // The empty progress bar: 900 x 18 centred, 110 px up (its middle at y = 101).
        var bar = At(image, 640, 101);
        Assert.True(Math.Abs(bar.R - 51) < 8 && Math.Abs(bar.G - 54) < 8 && Math.Abs(bar.B - 64) < 8, $"bar {bar}");
        // "正在检查版本…" in the status line above it (1000 x 40 centred at y = 150).
        int ink = Differing(image, 440, 132, 400, 36, background);
        Assert.True(ink > 300, $"only {ink} text pixels in the status line");
    }

    [SkippableFact]
    public void After_an_app_update_the_prompts_click_restarts_into_the_installed_version()
    {
        // The back end publishes 1.0.1, packed from this very build: it is downloaded, verified and
        // installed under the data folder, and the update screen asks to restart.
        var data = Directory.CreateTempSubdirectory("app-update-");
        try
        {
            var env = new Dictionary<string, string?>
            {
                ["GAME_NETWORK_REACHABILITY"] = "ReachableViaLocalAreaNetwork",
                ["GAME_APP_PERSISTENTDATAPATH"] = data.FullName,
                // The restarted build waits for its content's good start before it ends, so later starts take that content as good.
                ["GAME_UPDATE_GOODSTARTFRAMES"] = "5",
            };
            RestartIntoTheUpdate(env);
            // A later start of the old program hands over to the installed build at once and ends as well.
            using var later = new WindowSession(["--backend-args", "--published-version 1.0.1"], env);
            Assert.Contains(later.Game.Lines, l => l.StartsWith("launcher: the installed build runs as process ", StringComparison.Ordinal));
            Assert.Equal(0, later.Game.WaitForOwnExit(30));
            Assert.Contains(later.Game.Lines, l => l.Contains("[版本更新] 本地版本:1.0.1 商店版本:1.0.1", StringComparison.Ordinal));
            later.LastFrame("later-start.png");
            // A run that ends by itself waits for the build instead and passes its result on.
            var smoke = GameProcess.Run(["--headless", "60", "--backend-args", "--published-version 1.0.1"], env, timeoutSeconds: 120);
            Assert.Contains("launcher: starting the installed build in ", smoke.Stdout);
            Assert.DoesNotContain("this program ends", smoke.Stdout);
            Assert.Contains("headless: 60 frames", smoke.Stdout);
            Assert.True(smoke.ExitCode == 0, smoke.ToString());
        }
        finally { data.Delete(recursive: true); }
    }

    static void RestartIntoTheUpdate(Dictionary<string, string?> env)
    {
        using var s = new WindowSession(["--backend-args", "--published-version 1.0.1"], env, ready: "[版本更新] 版本 1.0.1 已安装，等待重启");
        Assert.Contains(s.Game.Lines, l => l.Contains("[installer] installed version 1.0.1 into ", StringComparison.Ordinal));
        s.Idle();
        var prompt = s.Grab("restart-prompt");
        // The alert panel (600 x 320 in the middle) is up over the update screen.
        Assert.True(Differing(prompt, 400, 230, 480, 250, At(prompt, 20, 400)) > 20_000, "no alert panel in the middle");
        s.Click(640, 250);  // the panel's confirm button
        s.Wait("[版本更新] 重启到版本 1.0.1");
        s.Wait("launcher: starting the installed build in ");
        Assert.EndsWith(Path.Combine("Installed", "1.0.1"), s.Game.Lines[s.At - 1]);
        // The program that was updated ends once the new build has started: nothing window-less stays behind.
        s.Wait("launcher: the installed build runs as process ");
        Assert.Equal(0, s.Game.WaitForOwnExit(30));
        int build = s.Game.HandedOverTo!.Value;
        // The new build knows its version, is not asked to update again, and reaches the game's first screen.
        s.Wait("[版本更新] 本地版本:1.0.1 商店版本:1.0.1");
        s.Wait(WindowSession.FirstScreen, 90);
        Assert.True(GameProcess.LiveGame.Alive(build));
        s.Game.WaitForLine(l => l.StartsWith("[update] good start after", StringComparison.Ordinal), 0, 60, "the good start");
        // It reads the test's lines itself now: it draws a frame when asked and ends when asked.
        s.WaitFrames(2);
        var image = s.LastFrame("after-restart.png");
        Assert.False(GameProcess.LiveGame.Alive(build));
        var button = At(image, 720, 219);
        Assert.True(button.R > 120 && button.G < 80 && button.B < 80, $"enter button {button}");
    }

    [SkippableFact]
    public void The_chain_ends_in_the_sample_games_first_screen_over_the_update_screen()
    {
        using var s = new WindowSession([]);
        // A quick click on the background just after the first screen is seen whole: the raw button
        // connection, opened beside the start, is there by now.
        s.Click(100, 480);
        // The measuring line: the kernel's peak is at least the present size, and the collector and the JIT have worked.
        s.Game.Send("memory");
        var memory = s.Wait("memory: ");
        long Figure(string name) => long.Parse(Regex.Match(memory, $@"\b{name} (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(Figure("peak-rss") >= Figure("rss") && Figure("rss") > 50_000, memory);
        Assert.True(Figure("gc-heap") > 0 && Figure("gc-committed") >= Figure("gc-live") && Figure("jit-methods") > 0, memory);
        var image = s.LastFrame("first-screen.png");
        // The enter button (280 x 72, the right of the pair centred 220 px up) is the game's red, not the update screen's.
        var button = At(image, 720, 219);
        Assert.True(button.R > 120 && button.G < 80 && button.B < 80, $"button {button}");
        // Where the update screen has its red band, the game's blue-grey background covers it.
        var cover = At(image, 100, 480);
        Assert.True(cover.B > cover.R, $"background {cover}");
        // The title "Quorb" is drawn in the middle of the top half.
        int ink = Differing(image, 520, 450, 240, 80, At(image, 300, 490));
        Assert.True(ink > 400, $"only {ink} title pixels");
    }

    [SkippableFact]
    public void A_content_folder_that_is_a_file_stops_the_start_with_the_reason_on_the_status_line()
    {
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");
        var data = Directory.CreateTempSubdirectory("boot-content-file-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "content"), "a file where the content folder goes");
            using var s = new WindowSession([], new Dictionary<string, string?> { ["GAME_APP_PERSISTENTDATAPATH"] = data.FullName },
                ready: "[timing] boot chain stopped");
            var game = s.Game;
            Assert.Contains("[启动] 无法创建资源目录：" + Path.Combine(data.FullName, "content"), game.Stderr, StringComparison.Ordinal);
            // The status line (1000 x 40 centred at y = 150) now holds the longer text with the folder:
            // set as the start stopped, drawn in the next whole frame.
            s.WaitFrames(2);
            var image = s.Grab("status-line");
            var background = At(image, 20, 400);
            int ink = Differing(image, 140, 132, 1000, 36, background);
            Assert.True(ink > 1500, $"only {ink} text pixels in the status line");
            Assert.DoesNotContain(game.Lines, l => l.Contains("[timing] hot-fix entry returned"));
        }
        finally { data.Delete(recursive: true); }
    }
}
