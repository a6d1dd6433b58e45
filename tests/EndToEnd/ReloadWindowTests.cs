using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The edit loop in the real window: the game runs with --watch on a temporary copy of the
/// content, the test edits files there and waits for the game's "[reload]" lines.
/// </summary>
public sealed partial class ReloadWindowTests(ITestOutputHelper output)
{
    /// <summary>Sampled pixels of a box (from the bottom left) that differ clearly between two frames.</summary>
    static int Differing(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var p = WindowEnvironment.Pixel(a, x, y);
                var q = WindowEnvironment.Pixel(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
            }
        return n;
    }

    [SkippableFact]
    public void A_changed_bag_view_reopens_with_its_new_title_and_a_broken_one_leaves_it_running()
    {
        using var content = new ContentCopy("reload-content-");
        using var s = WindowSession.LoggedIn(["--watch"], backendArgs: $"--content-source \"{content.FullName}\"");
        s.CompleteGuide();
        s.Click(115, 60);  // "背包"
        s.WaitEvent("view-open UIPackageView");
        s.Idle();
        var before = s.Grab("bag");

        var view = Path.Combine(content.FullName, "Assets", "Export", "Prefabs", "UI", "UIPackageView.prefab");
        var tree = File.ReadAllText(view);
        Assert.Contains("\"text\": \"背包\"", tree, StringComparison.Ordinal);
        File.WriteAllText(view, tree.Replace("\"text\": \"背包\"", "\"text\": \"行囊百宝箱\"", StringComparison.Ordinal));
        // Reported once the reopened view has shown (its view-open comes first).
        var reloaded = s.Wait("[reload] view Assets/Export/Prefabs/UI/UIPackageView.prefab in ");
        s.Idle();
        var after = s.Grab("bag");
        // The title bar's words (top left of the bag panel) are new; the grid below is as it was.
        Assert.True(Differing(before, after, 100, 615, 460, 700) > 40, "the bag's title did not change: " + reloaded);

        // A broken saved tree is refused with its file and line; the bag stays open and answers.
        File.WriteAllText(view, "{\n  \"format\": 1,\n  \"roots\": [ {\n}");
        s.WaitEvent("reload-refused Assets/Export/Prefabs/UI/UIPackageView.prefab:4");
        s.Idle();
        var broken = s.Grab("bag");
        Assert.Contains("[reload] not taken: Assets/Export/Prefabs/UI/UIPackageView.prefab:4: not valid JSON", s.Game.Stderr, StringComparison.Ordinal);
        Assert.True(Differing(after, broken, 100, 104, 800, 600) < 200, "the bag changed after a refused edit");
        // The game ran on to the end it was asked for; a bounded run counts the refusal's logged error.
        s.Game.End();
        Assert.Equal(1, s.Game.WaitForExit(60));
        Assert.Contains(s.Game.Lines, l => l.Contains("1 errors", StringComparison.Ordinal));
    }

    /// <summary>Sampled pixels of a box (from the bottom left) that are clearly magenta.</summary>
    static int Magenta(ImageResult image, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (WindowEnvironment.Pixel(image, x, y) is var p && p.R > 150 && p.B > 150 && p.G < 90) n++;
        return n;
    }

    [SkippableFact]
    public void The_open_bag_draws_again_from_a_changed_item_table_and_item_atlas()
    {
        using var content = new ContentCopy("reload-content-");
        using var s = WindowSession.LoggedIn(["--watch"], backendArgs: $"--content-source \"{content.FullName}\"");
        // The first login's guide leads into the shop: a shield bought there fills the bag's first slot.
        s.Wait("[guide] 引导已显示");
        s.WaitEvent("view-open UIGuideView");
        s.Idle();
        s.Click(WindowSession.ShopButton.X, WindowSession.ShopButton.Y);
        s.WaitEvent("view-open UIShopView");
        s.Click(358, 556);  // 装备
        s.Wait("[shop] 分页 装备: 6 件");
        s.Click(916, 264);  // 购买
        s.Wait("[shop] 购买 铁木盾 x1");
        s.Click(WindowSession.ShopClose.X, WindowSession.ShopClose.Y);
        s.WaitEvent("view-open UIMainView");
        s.Wait("[guide] 引导已显示: Button0,Button1");
        s.WaitEvent("view-open UIGuideView");
        s.Idle();
        s.Click(115, 60);  // 背包
        s.Wait("[bag] 背包已打开");
        s.WaitEvent("view-open UIPackageView");
        s.Click(154, 554);  // the first cell
        s.Wait("[bag] 选中第 1 格: 铁木盾 ×1");
        s.Idle();
        var before = s.Shot();

        // The item table: the selected slot's name on the right is the new one.
        var table = Path.Combine(content.FullName, "Assets", "Export", "Config", "Items.json");
        var items = File.ReadAllText(table);
        File.WriteAllText(table, items.Replace("\"铁木盾\"", "\"玄铁重盾\"", StringComparison.Ordinal));
        s.Wait("[bag] 选中第 1 格: 玄铁重盾 ×1");
        var reloaded = s.Wait("[reload] table Assets/Export/Config/Items.json in ");
        s.Idle();
        var renamed = s.Shot();
        Assert.True(Differing(before, renamed, 900, 435, 1120, 475) > 20, "the selected item's name did not change: " + reloaded);
        Assert.True(Differing(before, renamed, 110, 110, 800, 600) < 20, "the grid changed with the table");

        // The item atlas's picture: every cell (slot backgrounds, the shield's icon) is drawn from the new pixels.
        var png = Path.Combine(content.FullName, "Assets", "Export", "SpriteAtlas", "Items.png");
        var picture = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        for (int i = 0; i < picture.Data.Length; i += 4)
            (picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]) = ((byte)255, (byte)0, (byte)255);
        using (var file = File.Create(png + ".tmp"))
            new StbImageWriteSharp.ImageWriter().WritePng(picture.Data, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        File.Move(png + ".tmp", png, overwrite: true);
        s.Wait("[reload] image Assets/Export/SpriteAtlas/Items.spriteatlas in ");
        s.Idle();
        var repainted = s.Shot();
        Assert.True(Magenta(before, 110, 110, 800, 600) < 20, "magenta before the change");
        Assert.True(Magenta(repainted, 110, 110, 800, 600) > 2000, "the bag's cells are not drawn from the new atlas picture");
        Assert.True(Magenta(repainted, 970, 495, 1045, 570) > 200, "the selected item's icon is not the new picture");
        s.LastFrame("reload-bag-assets.png");
    }

    [SkippableFact]
    public void A_changed_line_of_the_role_creation_story_plays_on_the_next_entry()
    {
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");
        using var content = new ContentCopy("reload-content-");
        using var s = new WindowSession(["--watch", "--backend-args", $"--content-source \"{content.FullName}\""]);
        s.Wait("[reload] listening at");
        var story = Path.Combine(content.FullName, "Assets", "Export", "Story", "CreateRole.json");
        var text = File.ReadAllText(story);
        Assert.Contains("醒了？你在山道边昏睡了整整一日。", text, StringComparison.Ordinal);
        File.WriteAllText(story, text.Replace("醒了？你在山道边昏睡了整整一日。", "醒了？你在溪边昏睡了三日。", StringComparison.Ordinal));
        s.Wait("[reload] flowchart Assets/Export/Story/CreateRole.json in ");

        s.Idle();
        s.Click(790, WindowSession.Height - 1 - 500);  // 进入游戏
        s.Wait("[story] 视频开始", 30);
        s.Click(1190, WindowSession.Height - 1 - 50);  // 跳过
        s.Wait("[story] 台词 沈青崖: 醒了？你在溪边昏睡了三日。", 30);

        // Changed while its block runs: the block starts again from the new file.
        File.WriteAllText(story, text.Replace("醒了？你在山道边昏睡了整整一日。", "醒了？你在松下昏睡了五日。", StringComparison.Ordinal));
        s.Wait("[story] 剧情已重载，从 Start 重新开始", 30);
        s.Wait("[story] 执行 Start", 30);
        s.Wait("@@@@CreateRole", 30);  // the clip plays again (the player announces its size only once)
        s.Idle();
        s.Click(1190, WindowSession.Height - 1 - 50);  // 跳过
        s.Wait("[story] 台词 沈青崖: 醒了？你在松下昏睡了五日。", 30);
        s.LastFrame("reload-story.png");
    }

    /// <summary>
    /// A copy of the hot-fix project in a folder of its own (the checkout's build settings beside
    /// it, its references pointing back into the checkout), built once so the edit loop's builds
    /// find it restored.
    /// </summary>
    static DirectoryInfo CopyOfHotfixProject()
    {
        var root = GameLaunch.RepositoryRoot;
        var dir = Directory.CreateTempSubdirectory("reload-code-");
        foreach (var f in new[] { "Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", "global.json", ".editorconfig" })
            File.Copy(Path.Combine(root, f), Path.Combine(dir.FullName, f));
        var project = Path.Combine(dir.FullName, "src", "Hotfix");
        foreach (var f in Directory.GetFiles(Path.Combine(root, "src", "Hotfix"), "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Path.Combine(root, "src", "Hotfix"), f);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            var to = Path.Combine(project, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var csproj = Path.Combine(project, "Hotfix.csproj");
        File.WriteAllText(csproj, File.ReadAllText(csproj)
            .Replace("\"../Engine/", "\"" + Path.Combine(root, "src", "Engine") + "/", StringComparison.Ordinal)
            .Replace("\"../Shell/", "\"" + Path.Combine(root, "src", "Shell") + "/", StringComparison.Ordinal)
            .Replace("$(MSBuildThisFileDirectory)../../tools/", Path.Combine(root, "tools") + "/", StringComparison.Ordinal));
        ToolProcess.Run("dotnet", "build", project, "-c", "Release", "-nologo", "-v", "q");
        return dir;
    }

    [SkippableFact]
    public void Changed_hot_fix_code_is_swapped_in_and_its_new_text_shows()
    {
        using var content = new ContentCopy("reload-content-");
        DirectoryInfo? code = null;
        try
        {
            code = CopyOfHotfixProject();
            var project = Path.Combine(code.FullName, "src", "Hotfix");
            using var s = WindowSession.LoggedIn(["--watch"], backendArgs: $"--content-source \"{content.FullName}\" --hotfix-project \"{project}\"");
            var swap = Path.Combine(project, "ui", "ContentSwap.cs");
            var source = File.ReadAllText(swap);
            const string Was = "public static string TakenOverTips() => \"新内容已接管\";";
            Assert.Contains(Was, source, StringComparison.Ordinal);
            File.WriteAllText(swap, source.Replace(Was, "public static string TakenOverTips() => \"代码已热重载\";", StringComparison.Ordinal));
            s.Wait("[reload] code Hotfix.dll in ", 120);
            s.Wait("[game] 提示: 代码已热重载", 60);
            var image = s.LastFrame("reload-code.png");
            // The curtain of the swap is gone: the main view's button row is drawn again, and the
            // new code's words are up in the toast at the top.
            int frames = 0, words = 0;
            for (int y = 30; y < 90; y += 2)
                for (int x = 40; x < 1240; x += 2)
                    if (WindowEnvironment.Pixel(image, x, y) is var p && p.R > 90 && p.R > p.B + 30) frames++;
            for (int y = WindowSession.Height - 35; y < WindowSession.Height - 5; y++)
                for (int x = 570; x < 710; x++)
                    if (WindowEnvironment.Pixel(image, x, y) is var p && p.R + p.G + p.B > 600) words++;
            Assert.True(frames > 1000, $"the main view's buttons are not drawn after the swap ({frames})");
            Assert.True(words > 60, $"no toast text at the top ({words})");
        }
        finally { code?.Delete(recursive: true); }
    }
    [SkippableFact]
    public void Hot_fix_code_whose_entry_throws_is_refused_and_the_game_runs_on_the_last_good_code()
    {
        using var content = new ContentCopy("reload-content-");
        DirectoryInfo? code = null;
        try
        {
            code = CopyOfHotfixProject();
            var project = Path.Combine(code.FullName, "src", "Hotfix");
            using var s = WindowSession.LoggedIn(["--watch"], backendArgs: $"--content-source \"{content.FullName}\" --hotfix-project \"{project}\"");
            s.CompleteGuide();
            var entry = Path.Combine(project, "GameMainManager.cs");
            var source = File.ReadAllText(entry);
            const string Was = "        Started = true;\n";
            Assert.Contains(Was, source, StringComparison.Ordinal);
            File.WriteAllText(entry, source.Replace(Was, Was + "        if (Started) throw new InvalidOperationException(\"启动自检未通过\");\n", StringComparison.Ordinal));

            // The old code comes back, the content version that carried it is refused, and the reason is shown.
            s.WaitEvent("reload-refused Hotfix.dll", 120);
            Assert.Contains("[reload] not taken: Hotfix.dll: the new hot-fix entry threw InvalidOperationException: 启动自检未通过", s.Game.Stderr, StringComparison.Ordinal);
            Assert.Contains(s.Game.Lines, l => l.Contains("[update] fell back to content version 1 of catalogue main: version 2 was refused (the new hot-fix entry threw", StringComparison.Ordinal));
            s.Wait("toast 重载失败_Hotfix.dll:_the_new_hot-fix_entry_threw_InvalidOperationException:_启动自检未通过");
            var refused = s.Shot();
            int words = 0;
            for (int y = WindowSession.Height - 35; y < WindowSession.Height - 5; y++)
                for (int x = 400; x < 880; x++)
                    if (WindowEnvironment.Pixel(refused, x, y) is var p && p.R + p.G + p.B > 600) words++;
            Assert.True(words > 60, $"no toast with the reason at the top ({words})");
            // The last good code takes the player back into the scene and answers: the bag opens.
            s.Wait("[game] 新内容已接管 Assets/Export/Scenes/Home.scene", 60);
            s.Idle();
            s.Click(115, 60);
            s.WaitEvent("view-open UIPackageView");

            // Mended, the next version is taken.
            File.WriteAllText(entry, source);
            s.Wait("[reload] code Hotfix.dll in ", 120);
            s.WaitEvent("view-open UIMainView", 60);
            s.Idle();
            s.Game.End();
            s.Game.WaitForExit(60);
        }
        finally { code?.Delete(recursive: true); }
    }
    [GeneratedRegex(@"\[reload\] memory after (\d+) reloads: managed ([\d.]+) MB, resident ([\d.]+) MB, old code images alive (\d+)")]
    private static partial Regex MemoryLine();

    sealed record Memory(int Reloads, double Managed, double Resident, int OldImages, string Line);

    static Memory ReadMemory(string line)
    {
        var m = MemoryLine().Match(line);
        return new Memory(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            line[m.Index..]);
    }

    [SkippableFact]
    public void A_hundred_reloads_of_the_open_bag_and_twenty_code_swaps_let_the_old_copies_and_images_go()
    {
        using var content = new ContentCopy("reload-content-");
        DirectoryInfo? code = null;
        try
        {
            code = CopyOfHotfixProject();
            var project = Path.Combine(code.FullName, "src", "Hotfix");
            // The game logs its memory after every reload taken.
            using var s = WindowSession.LoggedIn(["--watch"], env: new Dictionary<string, string?> { ["GAME_LIVERELOAD_MEMORYEVERY"] = "1" },
                backendArgs: $"--content-source \"{content.FullName}\" --hotfix-project \"{project}\"");
            s.CompleteGuide();
            s.Click(115, 60);  // 背包
            s.WaitEvent("view-open UIPackageView");
            s.Idle();

            var view = Path.Combine(content.FullName, "Assets", "Export", "Prefabs", "UI", "UIPackageView.prefab");
            var tree = File.ReadAllText(view);
            Memory ReloadView(int i)
            {
                File.WriteAllText(view, tree.Replace("\"text\": \"背包\"", $"\"text\": \"背包{i}\"", StringComparison.Ordinal));
                s.Wait("[reload] view Assets/Export/Prefabs/UI/UIPackageView.prefab in ");
                return ReadMemory(s.Wait(l => MemoryLine().IsMatch(l), "the memory after the view's reload"));
            }
            var swap = Path.Combine(project, "ui", "ContentSwap.cs");
            var source = File.ReadAllText(swap);
            const string Was = "TakenOverTips() => \"新内容已接管\"";
            Memory SwapCode(int i)
            {
                File.WriteAllText(swap, source.Replace(Was, $"TakenOverTips() => \"新内容已接管{i}\"", StringComparison.Ordinal));
                var taken = s.Wait("[reload] code Hotfix.dll in ", 120);
                var m = ReadMemory(s.Wait(l => MemoryLine().IsMatch(l), "the memory after the swap"));
                s.Wait($"[game] 提示: 新内容已接管{i}", 60);
                // The version is settled (its good start) before the next edit, as between two saves of a person.
                s.Wait("[update] good start after ", 60);
                output.WriteLine($"swap {i}: {taken[taken.IndexOf("[reload]", StringComparison.Ordinal)..]}; {m.Line}");
                return m;
            }

            // Warmed by ten reloads first (code paths, caches, pools), then a hundred more.
            Memory views0 = null!, views1 = null!;
            for (int i = 1; i <= 10; i++) views0 = ReloadView(i);
            for (int i = 11; i <= 110; i++) views1 = ReloadView(i);
            Memory code0 = null!, code1 = null!;
            for (int i = 1; i <= 2; i++) code0 = SwapCode(i);
            for (int i = 3; i <= 22; i++) code1 = SwapCode(i);
            output.WriteLine($"100 view reloads: managed {views0.Managed:0.0} -> {views1.Managed:0.0} MB, resident {views0.Resident:0.0} -> {views1.Resident:0.0} MB");
            output.WriteLine($"20 code swaps: managed {code0.Managed:0.0} -> {code1.Managed:0.0} MB, resident {code0.Resident:0.0} -> {code1.Resident:0.0} MB, old code images alive {code1.OldImages} of 22");
            // Swapped-out images are collected: a few of the latest may linger until the collector
            // gets to them, but one held from the host would keep every one of them (22).
            Assert.True(code1.OldImages <= 6, $"{code1.OldImages} of 22 swapped-out code images are still alive");
            s.LastFrame("reload-memory.png");
        }
        finally { code?.Delete(recursive: true); }
    }
}
