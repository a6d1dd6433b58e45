/*
 * Pins down when components receive their callbacks and how objects live, move in the hierarchy
 * and die. Most of the evidence comes from Probe, which appends entries such as "a:Create" to the
 * static Probe.Journal; a test acts, runs frames through the HeadlessHost, and compares the text
 * that Drain returns. Because the journal is shared, the constructor empties it before a test, and
 * tests drain it between steps to look at one step alone. Later tests cover hierarchy queries,
 * world positions and scene changes, mostly by asking the objects directly.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and removes
    /// entries left in the static journal by the last.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the entries since the last call, in order and parted by spaces, and empties the
    /// journal. With no entries the result is "".
    /// </summary>
    static string Drain()
    {
        var s = string.Join(" ", Probe.Journal);
        Probe.Journal.Clear();
        return s;
    }

    [Fact]
    public void Created_and_enabled_run_inside_add_component_on_an_active_object()
    {
        var o = new SceneObject("a");
        bool sawCreate = false;
        o.AddComponent<Probe>();
        // Read before any frame has run, so the entry can only come from AddComponent itself.
        sawCreate = Probe.Journal.Contains("a:Create");
        Assert.True(sawCreate);
        Assert.Equal("a:Create a:Enable", Drain());
        host.Frames(1);
        // Start waits for the first frame and comes just before the first Update; the second frame
        // below has no Start.
        Assert.Equal("a:Start a:Update a:Late a:Gui", Drain());
        host.Frames(1);
        Assert.Equal("a:Update a:Late a:Gui", Drain());
    }

    /// <summary>
    /// In these rows the parent's entry comes before the child's, for switching off as well as on.
    /// A component whose object has never been active in the hierarchy has not been created, so
    /// destroying it leaves no Disable or Destroy entry.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, string> Cascades => new()
    {
        // name, what is done to (parent, child) after both got a Probe while the parent was inactive, expected journal
        { "activate parent", (p, c) => p.SetActive(true), "p:Create p:Enable c:Create c:Enable" },
        { "child stays off", (p, c) => { c.SetActive(false); p.SetActive(true); }, "p:Create p:Enable" },
        { "child later on", (p, c) => { c.SetActive(false); p.SetActive(true); c.SetActive(true); }, "p:Create p:Enable c:Create c:Enable" },
        { "on then off", (p, c) => { p.SetActive(true); p.SetActive(false); }, "p:Create p:Enable c:Create c:Enable p:Disable c:Disable" },
        { "off twice is quiet", (p, c) => { p.SetActive(true); p.SetActive(false); p.SetActive(false); }, "p:Create p:Enable c:Create c:Enable p:Disable c:Disable" },
        { "reparent under active", (p, c) => { var live = new SceneObject("live"); c.SetParent(live); }, "c:Create c:Enable" },
        { "destroy never-active", (p, c) => { EngineObject.Destroy(p); }, "" },
    };

    [Theory]
    [MemberData(nameof(Cascades))]
    public void Activation_cascades(string name, Action<SceneObject, SceneObject> act, string expected)
    {
        _ = name;
        var p = new SceneObject("p");
        p.SetActive(false);
        var c = new SceneObject("c");
        c.SetParent(p);
        p.AddComponent<Probe>();
        c.AddComponent<Probe>();
        // The child is switched on itself, but its parent is not, and that is enough to hold back
        // Create on both.
        Assert.Equal("", Drain());
        act(p, c);
        // The frame lets a pending Destroy take effect before the journal is read. It also adds
        // per-frame entries, which the filter below removes along with Start.
        host.Frames(1);
        var journal = Drain().Replace(" p:Start", "").Replace(" c:Start", "");
        // keep only the non per-frame entries for the comparison
        var kept = string.Join(" ", journal.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(e => !e.EndsWith(":Update", StringComparison.Ordinal) && !e.EndsWith(":Late", StringComparison.Ordinal) && !e.EndsWith(":Gui", StringComparison.Ordinal) && !e.EndsWith(":Start", StringComparison.Ordinal)));
        Assert.Equal(expected, kept);
    }

    [Fact]
    public void Disabled_component_gets_no_frames_and_is_re_enabled_without_a_second_start()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        host.Frames(1);
        Drain();
        p.Enabled = false;
        host.Frames(2);
        Assert.Equal("a:Disable", Drain());
        p.Enabled = true;
        host.Frames(1);
        Assert.Equal("a:Enable a:Update a:Late a:Gui", Drain());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var child = new SceneObject("kid");
        child.SetParent(o);
        o.AddComponent<Probe>();
        bool existedRightAfter = false;
        var killer = new SceneObject("killer").AddComponent<Probe>();
        killer.Tag = "k";
        // Destroy is called in the middle of a frame, and Exists is asked straight afterwards to
        // show that the object is still there. The condition keeps the call from being repeated
        // once the object is gone.
        killer.OnUpdateAction = () =>
        {
            if (!o.IsDestroyed && EngineObject.Exists(o) && o.ActiveSelf) { EngineObject.Destroy(o); existedRightAfter = EngineObject.Exists(o); }
        };
        host.Frames(1);
        Assert.True(existedRightAfter);
        Assert.False(EngineObject.Exists(o));
        // The child goes with its parent, though Destroy was never called on it.
        Assert.False(EngineObject.Exists(child));
        Assert.False(o);
        Assert.Null(SceneObject.Find("a"));
        var j = Drain();
        // The victim still finishes the frame it was destroyed in, then goes away.
        Assert.EndsWith("a:Disable a:Destroy", j);
        Assert.Contains("a:Late", j);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var o = new SceneObject("a");
        EngineObject.Destroy(o, 0.5f);
        host.FrameTime = 0.1f;
        // Four frames of 0.1 s make 0.4 s, short of the delay, and two more make 0.6 s, past it.
        // The fifth frame lands on about 0.5 s, where float rounding could decide, so nothing is
        // checked there.
        host.Frames(4);
        Assert.True(EngineObject.Exists(o));
        host.Frames(2);
        Assert.False(EngineObject.Exists(o));
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<(string Text, string Stack)>();
        Log.MessageReceived += (t, s, type) => { if (type == LogType.Error) errors.Add((t, s)); };
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.OnUpdateAction = () => throw new InvalidOperationException("boom");
        bad.OnCreateAction = null;
        var good = new SceneObject("good").AddComponent<Probe>();
        // Drops the Create and Enable entries so that only the two frames are counted.
        Drain();
        host.Frames(2);
        var j = Drain();
        Assert.Equal(2, j.Split(' ').Count(e => e == "good:Update"));
        Assert.Equal(2, j.Split(' ').Count(e => e == "bad:Late"));
        // One error for each of the two frames: the failing component is not switched off, and its
        // Late callback still runs.
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Text);
        Assert.Contains("InvalidOperationException", errors[0].Stack);
    }

    [Fact]
    public void Created_callback_that_throws_still_leaves_the_component_usable()
    {
        var o = new SceneObject("a");
        Probe.Journal.Clear();
        // AddComponent must log or swallow the exception from OnCreate and still return the
        // component, which then gets its Update in the next frame.
        var comp = o.AddComponent<ThrowsOnCreate>();
        Assert.NotNull(comp);
        host.Frames(1);
        Assert.Equal(1, comp.Updates);
    }

    sealed class ThrowsOnCreate : Component
    {
        public int Updates;
        protected override void OnCreate() => throw new InvalidOperationException("create failed");
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Components_added_during_update_start_next_frame()
    {
        var o = new SceneObject("a");
        var spawner = o.AddComponent<Probe>();
        spawner.Tag = "s";
        spawner.OnUpdateAction = () =>
        {
            // The count is 1 only until the second Probe exists, so just one is added. Its tag is
            // set after AddComponent returns, too late for its Create and Enable entries.
            if (o.GetComponents<Probe>().Length == 1) o.AddComponent<Probe>().Tag = "n";
        };
        host.Frames(1);
        var first = Drain();
        Assert.DoesNotContain("n:Update", first);
        host.Frames(1);
        var second = Drain();
        // The spawner had its Start in the first frame, which was drained, so a Start here can
        // only belong to the new component.
        Assert.Contains(":Start", second);
        Assert.Contains(":Update", second);
    }

    [Fact]
    public void Hierarchy_queries()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.SetParent(root);
        var b = new SceneObject("b"); b.SetParent(root);
        var deep = new SceneObject("deep"); deep.SetParent(a);
        deep.AddComponent<Runner>();
        a.SetActive(false);

        // The tree is root with children a and b, and deep under a. Since a is off, deep is
        // inactive in the hierarchy although its own switch is on, and searches skip it unless
        // includeInactive is set.
        Assert.Equal(new[] { a, b }, root.Children);
        Assert.Same(b, root.FindChild("b"));
        Assert.Null(root.FindChild("deep"));
        Assert.Null(root.GetComponentInChildren<Runner>());
        Assert.NotNull(root.GetComponentInChildren<Runner>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Runner>(includeInactive: true));
        Assert.Null(SceneObject.Find("deep"));
        Assert.Same(b, SceneObject.Find("b"));
        Assert.False(deep.ActiveInHierarchy);
        Assert.True(deep.ActiveSelf);

        b.SiblingIndex = 0;
        Assert.Equal(new[] { b, a }, root.Children);
        b.SetAsLastSibling();
        Assert.Equal(1, b.SiblingIndex);

        // Putting root under its own descendant would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
        // Arguments are evaluated from left to right, so root already has its Runner when the
        // second one is worked out.
        Assert.Same(root.AddComponent<Runner>(), deep.GetComponentInParent<Runner>() == null ? null : root.GetComponent<Runner>());
        Assert.NotNull(deep.GetComponentInParent<Component>());
    }

    [Fact]
    public void World_position_and_keep_local_parenting()
    {
        var parent = new SceneObject("p") { LocalPosition = new System.Numerics.Vector3(10, 0, 0), LocalScale = new System.Numerics.Vector3(2, 2, 1) };
        var child = new SceneObject("c") { LocalPosition = new System.Numerics.Vector3(1, 1, 5) };
        child.SetParent(parent, keepLocal: true);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 5), child.LocalPosition);
        // The parent's scale applies before its position: 10 + 2*1 = 12, 0 + 2*1 = 2 and 0 + 1*5 =
        // 5.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 5), child.Position);

        var other = new SceneObject("o") { LocalPosition = new System.Numerics.Vector3(3, 3, 0) };
        // With keepLocal false the world position stays and the local one is recomputed: (3 - 10)
        // / 2 = -3.5 and 3 / 2 = 1.5. That division can round, hence the comparer.
        other.SetParent(parent, keepLocal: false);
        Assert.Equal(new System.Numerics.Vector3(3, 3, 0), other.Position, new Vec3Comparer());

        child.Position = new System.Numerics.Vector3(0, 0, 7);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 7), child.Position, new Vec3Comparer());
    }

    /// <summary>
    /// Treats vectors closer than 0.0001 as equal. The constant hash keeps the contract that equal
    /// values have equal hashes, which a hash of the coordinates would break for near values.
    /// </summary>
    sealed class Vec3Comparer : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }

    [Fact]
    public void Scene_change_destroys_all_but_kept_objects_and_reports_the_new_name()
    {
        var plain = new SceneObject("plain");
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>();
        kept.KeepAcrossScenes();
        var child = new SceneObject("child");
        child.SetParent(kept);
        (Scene, LoadSceneMode)? loaded = null;
        Scenes.SceneLoaded += (s, m) => loaded = (s, m);

        var next = new Scene("Battle");
        var waiting = next.CreateObject("waiting");
        var probe = waiting.AddComponent<Probe>();
        // Objects in a scene that is not loaded stay asleep, so the Probe has written nothing
        // until Load below.
        Assert.Equal("", string.Join(" ", Probe.Journal.Where(e => e.StartsWith("waiting", StringComparison.Ordinal))));
        Scenes.Load(next);
        Assert.Equal("Battle", Scenes.ActiveName);
        // No frame has run since Load, so a scene change removes objects at once, unlike Destroy.
        // The child survives only through its kept parent.
        Assert.False(EngineObject.Exists(plain));
        Assert.True(EngineObject.Exists(kept));
        Assert.True(EngineObject.Exists(child));
        Assert.Equal("Battle", loaded?.Item1.Name);
        Assert.Contains("waiting:Create", Probe.Journal);
        Assert.Same(waiting, SceneObject.Find("waiting"));
    }

    /// <summary>Makes a kept helper object when it wakes up and starts a routine on it at once.</summary>
    sealed class MakesKeptHelper : Component
    {
        /// <summary>
        /// Static so that the test can reach a routine started inside OnCreate.
        /// </summary>
        public static Routine? Started;
        protected override void OnCreate()
        {
            var helper = new SceneObject("helper");
            helper.KeepAcrossScenes();
            Started = helper.AddComponent<Probe>().StartRoutine(Steps());
        }
        /// <summary>
        /// Yields once, so the routine needs a later frame to finish.
        /// </summary>
        static System.Collections.IEnumerator Steps() { yield return null; }
    }

    [Fact]
    public void Objects_made_while_a_new_scene_wakes_up_belong_to_it_and_kept_ones_are_active()
    {
        var next = new Scene("Next");
        next.CreateObject("maker").AddComponent<MakesKeptHelper>();
        // Safe after AddComponent, as OnCreate does not run until the scene is loaded.
        MakesKeptHelper.Started = null;
        Scenes.Load(next);
        var helper = SceneObject.Find("helper");
        Assert.NotNull(helper);
        Assert.True(helper!.ActiveInHierarchy);
        Assert.Same(Scenes.Persistent, helper.Scene);
        // No frame has run, so the routine must still be waiting; a true value would mean that the
        // scene change had ended it.
        Assert.False(MakesKeptHelper.Started!.IsDone);
    }
}
