/*
 * Tests replacing a running script image and proves that the old one can be freed. A swap is given
 * a new image with its signature, and its report carries a weak reference to the old domain; the
 * tests run frames and garbage collections until that reference dies. Swaps and scene checks sit
 * in methods that are not inlined, because a leftover local in the test's own frame could keep the
 * old domain alive. The first class uses small generated entries, including a run of a hundred
 * swaps; the second uses the built sample game.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Shell.Tests.Hotfix;

/// <summary>
/// Swapping the hot-fix image while the game runs: the old entry shuts down, its domain unloads
/// and is collected, the new entry starts with what the old one left in the preferences.
/// </summary>
public class HotfixSwapTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// An entry that keeps an object across scenes, runs a routine and a tween that call back into
    /// it, attaches a script component, and counts its generations through the preferences.
    /// </summary>
    static string Entry(int generation) => $$"""
        using System.Collections;
        using Engine;
        using Engine.Tweening;

        public class Ticker : Component
        {
            public static int Ticks;
            protected override void OnUpdate() => Ticks++;
        }

        public class GameMainManager
        {
            static GameMainManager _instance;
            public static GameMainManager instance => _instance ??= new GameMainManager();
            SceneObject root;
            float value;

            public void StartUp()
            {
                int before = Prefs.GetInt("swap.generations", 0);
                Log.Info("[swap] started {{generation}} after " + before);
                root = new SceneObject("Root{{generation}}");
                root.KeepAcrossScenes();
                root.AddComponent<Ticker>();
                HotfixManager.Instance.DoCoroutine(Forever());
                Tweens.To(() => value, v => value = v, 100f, 30f).OnComplete(() => Log.Info("[swap] tween done {{generation}}"));
            }

            IEnumerator Forever()
            {
                while (true)
                {
                    value += 1;
                    yield return null;
                }
            }

            public void ShutDown()
            {
                Prefs.SetInt("swap.generations", Prefs.GetInt("swap.generations", 0) + 1);
                EngineObject.Destroy(root);
                Log.Info("[swap] shut down {{generation}}");
            }
        }
        """;

    /// <summary>
    /// Both generations are compiled under the same assembly name, so old and new code differ only
    /// in content and in the domain that holds them.
    /// </summary>
    static (byte[] Dll, byte[] Pdb) Image(int generation) => ScriptCompiler.Compile(Entry(generation), "SwapScript");

    /// <summary>
    /// Returns just the weak reference. The report and the other locals end with this frame, so
    /// they cannot hold the old domain while the caller waits for its collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SwapOnce(HotfixKit kit, int generation)
    {
        var (dll, pdb) = Image(generation);
        var report = kit.Manager.Swap(dll, pdb, kit.Sign(dll));
        Assert.NotNull(report);
        return report.OldDomain!;
    }

    /// <summary>
    /// Unloading is cooperative: a collectible load context goes only once nothing refers to it.
    /// The loop stops as soon as the reference is dead and gives up after 30 rounds, so a real leak
    /// fails the test instead of hanging it.
    /// </summary>
    static bool Collected(HotfixKit kit, WeakReference weak)
    {
        for (int i = 0; i < 30 && weak.IsAlive; i++)
        {
            // Destroyed objects go at the end of a frame; the collector needs a few rounds for a load context.
            kit.Host.Frames(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !weak.IsAlive;
    }

    [Fact]
    public void A_swap_in_the_middle_of_a_routine_and_a_tween_shuts_the_old_entry_down_starts_the_new_one_and_the_old_domain_is_collected()
    {
        using var kit = new HotfixKit();
        // The script counts generations in the preferences, so a value left from elsewhere would
        // change the expected "after 0". The key is removed again at the end.
        Prefs.DeleteKey("swap.generations");
        var (dll, pdb) = Image(1);
        Assert.True(kit.Manager.Initialize(dll, pdb, kit.Sign(dll)));
        kit.Manager.StartEntry();
        kit.Host.Frames(5);
        // Confirms that the first entry's tween is still running when the swap comes; had it
        // finished, the test would not show that a swap removes it.
        Assert.Equal(1, Engine.Tweening.Tweens.RunningCount);

        var weak = SwapOnce(kit, 2);
        kit.Host.Frames(5);

        // Script Info lines carry a separator and a stack after the message, so only the text
        // before the first line break is compared.
        var lines = kit.Logged.Select(l => l.Text).Where(t => t.StartsWith("[swap]", StringComparison.Ordinal)).Select(t => t.Split('\n')[0]).ToList();
        // The order shows that ShutDown ran before the new StartUp: it raised the stored count
        // from 0 to 1, and generation 2 read that 1.
        Assert.Equal(["[swap] started 1 after 0", "[swap] shut down 1", "[swap] started 2 after 1"], lines);
        Assert.Empty(kit.Errors);
        Assert.Null(SceneObject.Find("Root1"));
        Assert.NotNull(SceneObject.Find("Root2"));
        // The old tween went with its domain; the new one runs.
        Assert.Equal(1, Engine.Tweening.Tweens.RunningCount);
        Assert.True(Collected(kit, weak), "the old script domain is still referenced after the swap");
        Prefs.DeleteKey("swap.generations");
    }

    /// <summary>
    /// A serializer cache that still refers to a script class would keep the whole old domain
    /// alive, so this entry sends a class through JSON in both directions before it is swapped out.
    /// </summary>
    [Fact]
    public void An_old_domain_whose_classes_went_through_the_json_mapping_is_collected_at_once()
    {
        // The serializer compiles accessors for a class's members and keeps them in caches of its own.
        static (byte[] Dll, byte[] Pdb) Mapped(int generation) => ScriptCompiler.Compile($$"""
            using Engine;

            public class Saved
            {
                public int Level { get; set; } = {{generation}};
                public string Name { get; set; } = "g{{generation}}";
            }

            public class GameMainManager
            {
                static GameMainManager _instance;
                public static GameMainManager instance => _instance ??= new GameMainManager();
                public void StartUp()
                {
                    var text = TavroNetwork.NetUtils.EncodeJson(new Saved());
                    var back = TavroNetwork.NetUtils.DecodeJson<Saved>(text);
                    Log.Info("[swap] mapped " + text + " " + back.Level);
                }
            }
            """, "MappedScript");
        using var kit = new HotfixKit();
        var (dll, pdb) = Mapped(1);
        Assert.True(kit.Manager.Initialize(dll, pdb, kit.Sign(dll)));
        kit.Manager.StartEntry();
        var weak = SwapMapped(kit, Mapped(2));
        // Generation 2 sets Level to 2, so this line can only come from the new image and shows
        // that the mapping works again after the swap.
        Assert.Contains(kit.Logged, l => l.Text.StartsWith("[swap] mapped {\"Level\":2", StringComparison.Ordinal));
        Assert.True(Collected(kit, weak), "the serializer's caches still hold the old script domain");
        Assert.Empty(kit.Errors);
    }

    /// <summary>
    /// Kept out of line for the same reason as SwapOnce: the report must not outlive the call.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SwapMapped(HotfixKit kit, (byte[] Dll, byte[] Pdb) image)
    {
        var report = kit.Manager.Swap(image.Dll, image.Pdb, kit.Sign(image.Dll));
        Assert.NotNull(report);
        return report.OldDomain!;
    }

    [Fact]
    public void A_new_image_that_does_not_verify_leaves_the_old_one_running()
    {
        using var kit = new HotfixKit();
        var (dll, pdb) = Image(1);
        Assert.True(kit.Manager.Initialize(dll, pdb, kit.Sign(dll)));
        kit.Manager.StartEntry();
        var old = kit.Manager.AppDomain;
        var (dll2, pdb2) = Image(2);
        // Pairs the second image with the signature of the first. The signature is genuine but
        // belongs to other bytes, so Swap returns null and must not have shut anything down by
        // then.
        Assert.Null(kit.Manager.Swap(dll2, pdb2, kit.Sign(dll)));
        Assert.Same(old, kit.Manager.AppDomain);
        Assert.NotNull(SceneObject.Find("Root1"));
        kit.Host.Frames(3);
    }

    /// <summary>
    /// Catches slow leaks that a single swap would hide, such as a little memory kept per
    /// generation.
    /// </summary>
    [Fact]
    public void A_hundred_swaps_leave_memory_within_a_few_percent_of_the_first()
    {
        using var kit = new HotfixKit();
        // Compiled and signed once, outside the measured part, so the comparison covers swapping
        // and not the compiler's own memory use.
        var images = new[] { Image(1), Image(2) };
        Assert.True(kit.Manager.Initialize(images[0].Dll, images[0].Pdb, kit.Sign(images[0].Dll)));
        kit.Manager.StartEntry();
        var signatures = images.Select(i => kit.Sign(i.Dll)).ToArray();
        // Measures managed memory in a comparable state: frames let destroyed objects go, the
        // captured log is emptied so its growing text does not count, and repeated collections
        // give finalizers and unloaded domains time to finish.
        long Settled()
        {
            kit.Host.Frames(2);
            kit.Logged.Clear();
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            return GC.GetTotalMemory(forceFullCollection: true);
        }
        void Swap(int n)
        {
            // Image 0 is running at the start and n begins at 1, so odd swaps bring in image 1 and
            // even ones image 0; a swap never loads the image already running.
            var image = images[n % 2];
            Assert.NotNull(kit.Manager.Swap(image.Dll, image.Pdb, signatures[n % 2]));
            kit.Host.Frames(1);
        }
        // Warmed up: the first swaps fill caches that stay for the process.
        for (int n = 1; n <= 10; n++) Swap(n);
        long first = Settled();
        for (int n = 11; n <= 110; n++) Swap(n);
        long last = Settled();
        Assert.Empty(kit.Errors);
        output.WriteLine($"managed memory after 10 swaps: {first:N0} bytes; after 110: {last:N0} bytes");
        // Allows five percent plus 512 KiB for noise. From a first reading of 20,000,000 bytes the
        // limit is 21,524,288, which leaves roughly 15,000 bytes of growth per swap over the
        // hundred.
        Assert.True(last < first * 1.05 + 512 * 1024, $"managed memory grew from {first:N0} to {last:N0} bytes over 100 swaps");
    }
}

/// <summary>The sample game swapped for a newer copy of itself: its shut-down leaves nothing of the old code, and the old domain goes.</summary>
public class SampleGameSwapTests
{
    /// <summary>
    /// Swaps in the same files the game was started from. The settings must already hold the
    /// build's public key, which StartSampleOnContent puts there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SwapSample(HotfixKit kit)
    {
        var dir = HotfixKit.HotfixOutput;
        var dll = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll"));
        var report = kit.Manager.Swap(dll, File.ReadAllBytes(Path.Combine(dir, "Hotfix.pdb")), File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig")));
        Assert.NotNull(report);
        return report.OldDomain!;
    }

    // In a method of its own, so no stack slot of the test keeps the window manager (and its views) alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void OpenMainView(HotfixKit kit)
    {
        test.TestUIManager.Instance.OpenWindow(test.UISettings.UIViewID.UIMainView);
        Assert.True(kit.Host.RunUntil(() => test.TestUIManager.Instance.WindowIsOpen(test.UISettings.UIViewID.UIMainView), 20));
    }

    /// <summary>
    /// Script code lives in collectible assemblies, so the filter skips host components, and each
    /// remaining one must belong to the domain now running. Not inlined, so the components found do
    /// not stay on the test's stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void NothingOfTheOldCodeInTheScenes(HotfixKit kit)
    {
        var live = kit.Manager.AppDomain!;
        Assert.All(Scenes.FindComponents<Component>().Where(c => c.GetType().Assembly.IsCollectible),
            c => Assert.True(live.IsScriptAssembly(c.GetType().Assembly), $"{c.GetType().FullName} of the old code is still in the scene"));
    }

    /// <summary>
    /// Matches by prefix because script log lines carry their stack behind the message.
    /// </summary>
    static int Count(HotfixKit kit, string prefix) => kit.Logged.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Runs once with only the first screen and once with the main window open too, as an open
    /// window gives the old code more objects and references to release.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_game_shuts_down_for_a_newer_copy_the_new_one_starts_alone_and_the_old_domain_is_collected(bool mainViewOpen)
    {
        using var site = new ContentSite();
        using var kit = new HotfixKit();
        kit.StartSampleOnContent();
        kit.Manager.StartEntry();
        Assert.True(kit.Host.RunUntil(() => Count(kit, "[game] 首屏已显示") == 1, 20));
        if (mainViewOpen) OpenMainView(kit);
        kit.Host.Frames(10);

        var weak = SwapSample(kit);
        kit.Host.Frames(2); // what the old code destroyed goes at the end of a frame
        // The log is not cleared across the swap, so the line from the old game still counts and
        // the new game's first screen makes it two.
        Assert.True(kit.Host.RunUntil(() => Count(kit, "[game] 首屏已显示") == 2, 20));
        Assert.Empty(kit.Errors);
        Assert.Equal(1, Count(kit, "[game] 旧版本游戏逻辑已关闭"));
        // A second canvas of this name would mean that the old root survived beside the new one.
        Assert.Single(Scenes.FindComponents<Engine.UI.Canvas>(), c => c.SceneObject.Name == "GameRoot");
        NothingOfTheOldCodeInTheScenes(kit);
        kit.Logged.Clear();
        // The old domain may need several rounds of frames and collections before it goes, so the
        // reference is polled up to 30 times rather than checked once.
        for (int i = 0; i < 30 && weak.IsAlive; i++)
        {
            kit.Host.Frames(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "something still refers to the sample game's old script domain");
    }
}
