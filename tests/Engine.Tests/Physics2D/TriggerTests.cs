/*
 * Checks which collider pairs report trigger events, and when. Area builds an object with a box
 * and a Recorder; tests move, disable or destroy such objects and then run frames, during which
 * overlaps are compared and handlers called. A Recorder logs the name of the other side, so one
 * list shows both the order and the number of events. Triggers2D.ShapesOverlap is also tested
 * directly on plain point lists.
 */
using System.Numerics;

namespace Engine.Tests.Physics2D;

public class TriggerTests
{
    sealed class Recorder : Component, ITriggerHandler2D
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Box size is left at its default of 1 x 1 around the position, so two areas on one axis touch
    /// when their centres are 1 apart. Both kinds of area get a Recorder, since solids are told
    /// about triggers too.
    /// </summary>
    static (SceneObject Obj, Recorder Rec, BoxCollider2D Box) Area(string name, Vector2 at, bool trigger, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer, Position = new Vector3(at, 0) };
        var box = o.AddComponent<BoxCollider2D>();
        box.IsTrigger = trigger;
        return (o, o.AddComponent<Recorder>(), box);
    }

    [Fact]
    public void Enter_and_exit_come_exactly_once_per_overlap_on_both_sides()
    {
        using var host = new HeadlessHost();
        var npc = Area("npc", Vector2.Zero, trigger: true);
        var player = Area("player", new Vector2(5, 0), trigger: false);
        // x of the player per frame: apart, touching edges, inside, still inside, out, back in.
        float[] path = [5, 1, 0.5f, 0.2f, 3, 0.9f];
        // One entry per step of path: touching at x 1 already enters, moving on inside reports
        // nothing, 3 exits, and 0.9 enters again.
        string[][] expected = [[], ["enter player"], [], [], ["exit player"], ["enter player"]];
        for (int i = 0; i < path.Length; i++)
        {
            npc.Rec.Events.Clear();
            player.Obj.Position = new Vector3(path[i], 0, 0);
            host.Frames(1);
            Assert.Equal(expected[i], npc.Rec.Events);
            // The player's log is never cleared, so only its newest entries are compared, as many
            // as this step expects. The full list is checked after the loop, which catches any
            // surplus event.
            Assert.Equal(expected[i].Select(e => e.Replace("player", "npc")), player.Rec.Events.Skip(player.Rec.Events.Count - expected[i].Length));
        }
        Assert.Equal(["enter npc", "exit npc", "enter npc"], player.Rec.Events);
    }

    [Fact]
    public void Disabling_or_destroying_one_side_ends_the_overlap_for_the_other()
    {
        using var host = new HeadlessHost();
        var npc = Area("npc", Vector2.Zero, trigger: true);
        var a = Area("a", new Vector2(0.3f, 0), trigger: false);
        var b = Area("b", new Vector2(-0.3f, 0), trigger: false);
        host.Frames(1);
        // Sorted, because the order of events from different pairs is not part of what is tested.
        Assert.Equal(["enter a", "enter b"], npc.Rec.Events.Order());
        npc.Rec.Events.Clear();
        a.Box.Enabled = false;
        EngineObject.Destroy(b.Obj);
        host.Frames(2);
        // The recorder reads other.Name, so even the destroyed collider must still give its name
        // when the exit is reported.
        Assert.Equal(["exit a", "exit b"], npc.Rec.Events.Order());
        a.Box.Enabled = true;
        host.Frames(1);
        Assert.Equal("enter a", npc.Rec.Events[^1]);
    }

    /// <summary>
    /// Both boxes always overlap by 0.5 x 0.5, so only the trigger flags and layers decide the
    /// outcome.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 0, false, true)]   // trigger meets solid
    [InlineData(false, false, 0, 0, false, false)] // two solids report nothing
    [InlineData(true, true, 8, 8, true, false)]    // ignored layer pair
    [InlineData(true, true, 8, 9, true, true)]     // only 8-8 is ignored
    public void Who_meets_whom(bool triggerA, bool triggerB, int layerA, int layerB, bool ignore88, bool meets)
    {
        using var host = new HeadlessHost();
        // Set before the first frame, so the first comparison of the pair already follows the
        // rule.
        if (ignore88) Triggers2D.IgnoreLayerCollision(8, 8);
        var a = Area("a", Vector2.Zero, triggerA, layerA);
        Area("b", new Vector2(0.5f, 0.5f), triggerB, layerB);
        host.Frames(1);
        Assert.Equal(meets ? ["enter b"] : [], a.Rec.Events);
    }

    [Fact]
    public void Concave_areas_meet_by_shape_and_areas_on_one_object_never_meet()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("L");
        var poly = obj.AddComponent<PolygonCollider2D>();
        poly.IsTrigger = true;
        poly.Points = [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4)];
        var second = obj.AddComponent<BoxCollider2D>(); // on the same object: never meets the polygon
        second.IsTrigger = true;
        // Moved far to the left so that the probe never touches this box, and the recorder's
        // events can come only from the polygon.
        second.Offset = new Vector2(-10, 0);
        var l = (Obj: obj, Rec: obj.AddComponent<Recorder>());
        var probe = Area("probe", new Vector2(3, 3), trigger: false); // in the notch, inside the bounds
        // At (3, 3) the probe covers 2.5 to 3.5 on both axes and stays clear of the L, whose notch
        // starts at 2.
        probe.Box.Size = new Vector2(1, 1);
        host.Frames(1);
        Assert.Empty(l.Rec.Events);
        // The probe now lies wholly inside the upright, x 0.5 to 1.5 and y 2.5 to 3.5.
        probe.Obj.Position = new Vector3(1, 3, 0);
        host.Frames(1);
        Assert.Equal(["enter probe"], l.Rec.Events);

        // A box wholly inside another has no crossing edges and still overlaps.
        Assert.True(Triggers2D.ShapesOverlap([new(-5, -5), new(5, -5), new(5, 5), new(-5, 5)], [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)]));
        Assert.False(Triggers2D.ShapesOverlap([new(0, 0), new(1, 0), new(1, 1)], [new(2, 2), new(3, 2), new(3, 3)]));
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var a = Area("a", Vector2.Zero, trigger: true);
        // Added after the Recorder on the same object, so the test covers both a sibling handler
        // and the handler on the other side.
        a.Obj.AddComponent<Throwing>();
        var b = Area("b", Vector2.Zero, trigger: false);
        var errors = new List<string>();
        // Exceptions and errors both count, so Assert.Single below means the failure is logged
        // once, neither swallowed nor repeated.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception || t == LogType.Error) errors.Add(m); };
        host.Frames(1);
        Assert.Equal(["enter b"], a.Rec.Events);
        Assert.Equal(["enter a"], b.Rec.Events);
        Assert.Single(errors);
    }

    /// <summary>
    /// Throws on enter only, so one overlap during one frame yields exactly one failure.
    /// </summary>
    sealed class Throwing : Component, ITriggerHandler2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
        public void OnTriggerExit2D(Collider2D other) { }
    }
}
