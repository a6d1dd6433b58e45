/*
 * Checks how a map character picks random points, walks between them, feeds its animator and fades
 * when something overlaps it. WithRandom swaps the shared random source for scripted draws, so the
 * points are known beforehand; a point takes two draws, x and then y. Npc builds the character
 * with or without an agent and an animator, and its first active frame places it at one point and,
 * given an agent, sends it to the next.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Shell.Tests.Map;

public class MapNpcControllerTests
{
    /// <summary>
    /// The source is static, so it is put back even when an assertion in body throws. Otherwise the
    /// scripted draws would leak into later tests.
    /// </summary>
    static void WithRandom(Func<float> source, Action body)
    {
        var saved = RandomValue.Source;
        RandomValue.Source = source;
        try { body(); }
        finally { RandomValue.Source = saved; }
    }

    /// <summary>
    /// Starts over after the last value, so a walk that goes on longer than planned still gets its
    /// draws.
    /// </summary>
    static Func<float> Sequence(params float[] values)
    {
        int i = 0;
        return () => values[i++ % values.Length];
    }

    /// <summary>
    /// The size is cut to whole units of 100 pixels and the draw spans them around the origin: 1280
    /// gives 12, so x runs from -6 to 6, and 720 gives 7, so y runs from -3.5 to 3.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, -6f, -3.5f)]
    [InlineData(1280, 720, 1f, 6f, 3.5f)]     // both ends possible
    [InlineData(1299, 799, 1f, 6f, 3.5f)]     // whole units only: 12.99 counts as 12
    [InlineData(99, 720, 1f, 0f, 3.5f)]       // narrower than a unit: always x 0
    public void Random_points_lie_on_the_map_centred_on_the_origin(int w, int h, float draw, float x, float y)
    {
        using var host = new HeadlessHost();
        var npc = new SceneObject("npc").AddComponent<MapNpcController>();
        npc.mapWidth = w;
        npc.mapHeight = h;
        WithRandom(() => draw, () => Assert.Equal(new Vector3(x, y, 0), npc.GetRandomPoint()));
    }

    static (SceneObject Obj, MapNpcController Npc, SpriteRenderer Render) Npc(bool agent, bool animator, NavGrid? grid = null)
    {
        var o = new SceneObject("npc") { Position = new Vector3(0, 0, 3) };
        // Kept inactive until the components are complete, so that the character starts with the
        // agent's grid and the animator's parameters in place.
        o.SetActive(false);
        var render = o.AddComponent<SpriteRenderer>();
        if (agent) { var a = o.AddComponent<NavAgent>(); a.Grid = grid; a.Speed = 2; }
        if (animator)
        {
            var anim = o.AddComponent<Animator>();
            anim.Controller = new AnimatorController()
                .AddParameter("Ver", AnimatorParameterType.Float).AddParameter("Hor", AnimatorParameterType.Float).AddParameter("Speed", AnimatorParameterType.Float);
        }
        o.AddComponent<BoxCollider2D>().IsTrigger = true;
        var npc = o.AddComponent<MapNpcController>();
        o.SetActive(true);
        return (o, npc, render);
    }

    // Coarse cells keep these paths short enough to be planned within the frame.
    static NavGrid Open() => new(40, 20, 0.5f, new Vector2(-10, -5), (_, _) => true);

    /// <summary>
    /// The grid's 40 by 20 cells of 0.5 cover -10 to 10 by -5 to 5, more than the random points can
    /// reach, so no destination falls off it.
    /// </summary>
    [Fact]
    public void Walks_to_random_points_one_after_another_with_the_animation_fed_from_its_velocity()
    {
        using var host = new HeadlessHost();
        // Start (-6, 0), then first destination (6, 0), then (0, 3.5) ...
        WithRandom(Sequence(0f, 0.5f, 1f, 0.5f, 0.5f, 1f), () =>
        {
            var (o, npc, _) = Npc(agent: true, animator: true, Open());
            host.Frames(1);
            Assert.Equal(-6, o.Position.X, 1); // placed, then the first step of the walk in the same frame
            Assert.Equal(0, o.Position.Z);          // placed on the map's plane, whatever z it had
            Assert.Equal(new Vector3(6, 0, 0), npc.ai!.Destination);
            host.Frames(30);
            var v = npc.ai.Velocity;
            Assert.True(v.X > 1, $"velocity {v}");
            Assert.Equal(v.X * 100, npc.animator!.GetFloat("Hor"), 3);
            Assert.Equal(v.Y * 100, npc.animator.GetFloat("Ver"), 3);
            Assert.Equal(v.LengthSquared(), npc.animator.GetFloat("Speed"), 4);
            // 12 units at speed 2 take about 6 seconds, or 360 frames at 60 a second. The 600 only
            // ends the loop when the character never arrives.
            for (int i = 0; i < 600 && npc.ai.Destination.X == 6; i++) host.Frames(1);
            Assert.Equal(new Vector3(0, 3.5f, 0), npc.ai.Destination); // arrival picks the next point at once
            // Checked in the very frame the destination changed, so the character is still next to
            // the old one.
            Assert.True(MathF.Abs(o.Position.X - 6) < 0.1f);
        });
    }

    /// <summary>
    /// With draws of 1 the first character is placed in the corner (6, 3.5). The second starts at
    /// (-6, -3.5), heads for that corner and need only have left its start.
    /// </summary>
    [Fact]
    public void Without_an_agent_it_stays_where_it_was_placed_and_without_an_animator_it_still_walks()
    {
        using var host = new HeadlessHost();
        WithRandom(() => 1f, () =>
        {
            var (still, _, _) = Npc(agent: false, animator: true);
            host.Frames(20);
            Assert.Equal(new Vector3(6, 3.5f, 0), still.Position);
        });
        WithRandom(Sequence(0f, 0f, 1f, 1f), () =>
        {
            var (walker, npc, _) = Npc(agent: true, animator: false, Open());
            host.Frames(20);
            Assert.Null(npc.animator);
            Assert.NotEqual(new Vector3(-6, -3.5f, 0), walker.Position);
        });
    }

    [Fact]
    public void Overlaps_make_it_translucent_and_the_first_leave_makes_it_opaque()
    {
        using var host = new HeadlessHost();
        var (o, _, render) = Npc(agent: false, animator: false);
        host.Frames(1);
        // Read after the first frame, because that is when the character is put at its random
        // point. The others are placed relative to it.
        var at = o.Position;
        SceneObject Other(string name, Vector3 p)
        {
            var x = new SceneObject(name) { Position = p };
            x.AddComponent<BoxCollider2D>();
            return x;
        }
        var a = Other("a", at + new Vector3(0.2f, 0, 0));
        var b = Other("b", at + new Vector3(-0.2f, 0, 0));
        host.Frames(1);
        Assert.Equal(new Color(1, 1, 1, 0.7f), render.Color);
        a.Position = at + new Vector3(5, 0, 0);
        host.Frames(1);
        Assert.Equal(new Color(1, 1, 1, 1), render.Color); // b still overlaps, yet the sprite is opaque
        Assert.Equal(1, Triggers2D.OverlapCount);
    }
}
