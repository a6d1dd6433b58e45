using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.UI;
using vessa.ui;

namespace Benchmarks;

/// <summary>
/// A frame of 50 agents walking planned paths on a 256 x 256 walkable grid against a frame of
/// 50 sprites moving on straight lines (both drawn by the headless renderer). Agents walk their
/// path back when they arrive, so only path following is measured here; the query is
/// <see cref="PathQueryBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class MapAgentBenchmarks
{
    const int Count = 50;

    /// <summary>
    /// The harness assigns this before Setup, which reads it to choose the components, so each
    /// value gets its own scene.
    /// </summary>
    [Params("agents", "straight")]
    public string Movers = "agents";

    HeadlessHost? host;

    public sealed class Straight : Component
    {
        public Vector2 Velocity;
        protected override void OnUpdate()
        {
            // The bounds test uses the new position, but that position is stored even when it lies
            // outside. A sprite can thus overshoot 25.6 (256 cells of 0.1) by one step, and the
            // reversed velocity takes effect on the next frame.
            var p = SceneObject.Position;
            var n = new Vector2(p.X, p.Y) + Velocity * Time.DeltaTime;
            if (n.X < 0 || n.X > 25.6f) Velocity.X = -Velocity.X;
            if (n.Y < 0 || n.Y > 25.6f) Velocity.Y = -Velocity.Y;
            SceneObject.Position = new Vector3(n, p.Z);
        }
    }

    /// <summary>
    /// Swaps between two planned paths whenever the agent arrives, so no query runs during a frame.
    /// The flag starts false, so Back is handed over first, then There, and so on in turn.
    /// </summary>
    public sealed class PingPong : Component
    {
        public List<Vector2> There = new(), Back = new();
        NavAgent? agent;
        bool back;
        /// <summary>
        /// The agent is looked up once, so it must already be on the object at this point; with
        /// none found, OnUpdate does nothing.
        /// </summary>
        protected override void OnCreate() => agent = GetComponent<NavAgent>();
        protected override void OnUpdate()
        {
            if (agent is { ReachedEndOfPath: true }) { agent.SetPath(back ? There : Back); back = !back; }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>().OrthographicSize = 12.8f;
        cam.Position = new Vector3(12.8f, 12.8f, -10);
        var movers = Build(Movers);
        host.Frames(3);
        if (Movers != "agents") return;
        // The straight sprites beside the agents in this one process: each group alone in turns.
        var straight = Build("straight");
        void Show(List<SceneObject> on, List<SceneObject> off)
        {
            if (on[0].ActiveSelf && !off[0].ActiveSelf) return;
            foreach (var o in off) o.SetActive(false);
            foreach (var o in on) o.SetActive(true);
            host!.Frames(3);
        }
        Show(movers, straight);
        InTurns.Print($"{Count} agents' frame / {Count} straight sprites' frame", () => host!.Frames(1), () => host!.Frames(1), calls: 50,
            enterMeasured: () => Show(movers, straight), enterLimit: () => Show(straight, movers));
        Show(movers, straight);
        foreach (var o in straight) EngineObject.Destroy(o);
        host.Frames(3);
    }

    /// <summary>The movers of one kind, active.</summary>
    List<SceneObject> Build(string kind)
    {
        var grid = PathQueryBenchmarks.Town();
        var tex = new Texture2D(8, 8, "figure");
        var sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0), 100);
        var movers = new List<SceneObject>();
        var rng = new Random(5);
        for (int i = 0; i < Count; i++)
        {
            var a = new Vector2(0.5f + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble() * 25);
            var b = new Vector2(22 + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble() * 25);
            var o = new SceneObject("m" + i) { Position = new Vector3(a, 0) };
            o.SetActive(false);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
            if (kind == "agents")
            {
                var agent = o.AddComponent<NavAgent>();
                agent.Grid = grid;
                agent.Speed = 1.5f;
                var pp = o.AddComponent<PingPong>();
                PathFinder.FindPath(grid, a, b, pp.There);
                PathFinder.FindPath(grid, pp.There[^1], a, pp.Back);
            }
            else o.AddComponent<Straight>().Velocity = Vector2.Normalize(b - a) * 1.5f;
            o.SetActive(true);
            movers.Add(o);
        }
        return movers;
    }

    [Benchmark]
    public void Frame() => host!.Frames(1);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}

/// <summary>One A* query (with smoothing) from corner to corner of a 256 x 256 grid with walls and blocks.</summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    NavGrid grid = null!;
    readonly List<Vector2> corners = new();

    /// <summary>256 x 256 cells of 0.1: long walls with gaps and scattered blocks, fixed seed.</summary>
    public static NavGrid Town()
    {
        var rng = new Random(12);
        var blocked = new bool[256 * 256];
        for (int k = 0; k < 120; k++)
        {
            int x = rng.Next(10, 246), y = rng.Next(0, 256), w = rng.Next(2, 9), h = rng.Next(2, 9);
            // Clipping matters for rows, where y + h can reach 263. Columns end at 252 at most, so
            // columns 0 to 9 and 253 to 255 get no blocks and both corners used by the query stay
            // walkable.
            for (int j = y; j < Math.Min(256, y + h); j++) for (int i = x; i < Math.Min(256, x + w); i++) blocked[j * 256 + i] = true;
        }
        // Walls stand at columns 40, 88, 136 and 184. These are all even, so y / 64 alone picks
        // the pattern: bands 0 and 2 leave rows 0 to 6 of the band open, bands 1 and 3 rows 58 to
        // 63. The gaps are therefore rows 0 to 6, 122 to 134 and 250 to 255, unless a scattered
        // block covers part of them.
        for (int wall = 40; wall < 230; wall += 48)
            for (int y = 0; y < 256; y++) if ((y / 64 + wall) % 2 == 0 ? y % 64 > 6 : y % 64 < 58) blocked[y * 256 + wall] = true;
        return new NavGrid(256, 256, 0.1f, Vector2.Zero, (x, y) => !blocked[y * 256 + x]);
    }

    [GlobalSetup]
    public void Setup() => grid = Town();

    /// <summary>
    /// The corner list is reused, so creating a list is not part of the measured cost.
    /// </summary>
    [Benchmark]
    public PathStatus AcrossTheGrid() => PathFinder.FindPath(grid, new Vector2(0.05f, 0.05f), new Vector2(25.55f, 25.55f), corners);
}

/// <summary>
/// The fog: cutting 100 and 1,000 revealers into its mask, a whole upload, and one revealer more
/// (cut and its rectangle sent), against clearing the buffer the fog kept before its mask (one
/// float colour per texel, 409 x 256: the fixed measure the fog's work is held to) and, beside
/// it, clearing the mask itself.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 3, iterationCount: 15)]
public class FogBenchmarks
{
    HeadlessHost? host;
    UIFogOfWar fog = null!;
    Revealer[] revealers = [], many = [];
    readonly Revealer walker = new() { Radius = 170 };
    readonly Revealer[] corners = [new() { Pos = new Vector2(0, 0), Radius = 170 }, new() { Pos = new Vector2(2048, 1280), Radius = 170 }];
    Color[] colourBuffer = [];
    Color fogColour;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Fog");
        o.SetParent(root);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(2048, 1280); // the sample map: a 409 x 256 mask
        var img = o.AddComponent<Image>();
        img.Color = fogColour = new Color(0.05f, 0.06f, 0.09f, 0.93f);
        fog = o.AddComponent<UIFogOfWar>();
        host.Frames(1);
        colourBuffer = new Color[fog.width * fog.height];
        var rng = new Random(3);
        revealers = Enumerable.Range(0, 100).Select(_ => new Revealer { Pos = new Vector2(rng.Next(0, 2048), rng.Next(0, 1280)), Radius = 170 }).ToArray();
        many = Enumerable.Range(0, 1000).Select(_ => new Revealer { Pos = new Vector2(rng.Next(0, 2048), rng.Next(0, 1280)), Radius = 170 }).ToArray();
        fog.Rendering();
    }

    [Benchmark(Baseline = true)]
    public void ClearBuffer() => Array.Fill(colourBuffer, fogColour);

    [Benchmark]
    public void ClearMask() => Array.Fill(fog.mMask!, (ushort)(0.93f * UIFogOfWar.MaskOne));

    [Benchmark]
    public void Reveal100()
    {
        var k = fog.worldToTex;
        foreach (var r in revealers) fog.RevealUsingRadius(r, k);
    }

    [Benchmark]
    public void Reveal1000()
    {
        var k = fog.worldToTex;
        foreach (var r in many) fog.RevealUsingRadius(r, k);
    }

    /// <summary>The whole mask to the texture.</summary>
    [Benchmark]
    public void Upload()
    {
        // Holes in opposite corners: the changed rectangle is the whole mask.
        fog.RevealUsingRadius(corners[0], fog.worldToTex);
        fog.RevealUsingRadius(corners[1], fog.worldToTex);
        fog.UpdateTexture();
    }

    /// <summary>The figure walks on: one hole more, cut and its part uploaded.</summary>
    [Benchmark]
    public void OneRevealerMoves()
    {
        step = (step + 7) % 1900;
        walker.Pos = new Vector2(80 + step, 200 + step % 900);
        fog.RevealUsingRadius(walker, fog.worldToTex);
        fog.UpdateTexture();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
