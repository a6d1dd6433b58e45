/*
 * Checks path finding on small hand-drawn grids and then an agent that walks such paths. Grid
 * turns text rows into a NavGrid, and PathFinder.FindPath fills a list of corners that ends at the
 * destination and leaves out the start. Length and Clear therefore take the start separately and
 * walk the list leg by leg. The agent tests also need a HeadlessHost, because a NavAgent moves
 * only as frames are run.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavigationTests
{
    // '#' blocked, '.' open; the first text row is the top of the grid. Cells are 1 x 1 from (0, 0).
    static NavGrid Grid(params string[] rows) =>
        new(rows[0].Length, rows.Length, 1, Vector2.Zero, (x, y) => rows[rows.Length - 1 - y][x] != '#');

    /// <summary>
    /// Column 4 is blocked for y 0 to 4, so the only way across is the top row, y 5.
    /// </summary>
    static readonly string[] Wall =
    [
        "..........",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
    ];

    /// <summary>
    /// The parameter from is reused as the previous corner, so each step adds one leg; an empty
    /// list gives 0.
    /// </summary>
    static float Length(Vector2 from, List<Vector2> corners)
    {
        float d = 0;
        foreach (var c in corners) { d += Vector2.Distance(from, c); from = c; }
        return d;
    }

    /// <summary>
    /// An empty list counts as clear, so a caller must also check where the path ends.
    /// </summary>
    static bool Clear(NavGrid g, Vector2 from, List<Vector2> corners)
    {
        foreach (var c in corners) { if (!g.LineOfSight(from, c)) return false; from = c; }
        return true;
    }

    [Fact]
    public void Paths_go_around_a_wall_through_the_gap_and_stay_on_open_cells()
    {
        var g = Grid(Wall);
        var corners = new List<Vector2>();
        var start = new Vector2(1.5f, 0.5f);
        Assert.Equal(PathStatus.Complete, PathFinder.FindPath(g, start, new Vector2(8.5f, 0.5f), corners));
        Assert.Equal(new Vector2(8.5f, 0.5f), corners[^1]);
        Assert.True(Clear(g, start, corners), string.Join(" ", corners));
        // Over the wall's top (y 5..6): the path climbs to the gap row and comes back down.
        Assert.Contains(corners, c => c.Y >= 5);
        // Through (3.5, 5.5) and (5.5, 5.5) the legs are about 5.39, 2 and 5.83, which makes
        // 13.22.
        Assert.InRange(Length(start, corners), 12.5f, 13.5f); // corners at the gap's cell centres
        Assert.True(corners.Count <= 3, "smoothing leaves only the corners at the gap: " + string.Join(" ", corners));
    }

    [Fact]
    public void Open_ground_is_one_straight_leg_and_blocked_diagonal_corners_are_not_cut()
    {
        var open = Grid("......", "......", "......", "......");
        var corners = new List<Vector2>();
        PathFinder.FindPath(open, new Vector2(0.5f, 0.5f), new Vector2(5.2f, 3.7f), corners);
        // The goal is not a cell centre, so this also shows that the path ends at the exact point
        // asked for.
        Assert.Equal([new Vector2(5.2f, 3.7f)], corners);

        // Two blocked cells touching at a corner: no squeezing between them.
        var g = Grid("..#", ".#.", "...");
        Assert.False(g.LineOfSight(new Vector2(1.5f, 0.5f), new Vector2(2.5f, 1.5f)) && g.LineOfSight(new Vector2(0.5f, 1.5f), new Vector2(1.5f, 2.5f)));
        Assert.False(g.LineOfSight(new Vector2(0.5f, 0.5f), new Vector2(2.5f, 2.5f)));
        // Smoothing is off so that single grid steps can be seen. Cell (1, 1) is blocked, so the
        // way from (0, 1) to (1, 2) must first go up to (0, 2). The list still holds the earlier
        // goal, and corners[0] shows that it was replaced.
        PathFinder.FindPath(g, new Vector2(0.5f, 1.5f), new Vector2(1.5f, 2.5f), corners, smooth: false);
        Assert.Equal(new Vector2(0.5f, 2.5f), corners[0]);
    }

    [Theory]
    [InlineData(8.5f, 3.5f, PathStatus.Partial)]   // walled-in room: the closest reachable cell
    [InlineData(4.5f, 3.5f, PathStatus.Complete)]  // a blocked goal moves to the nearest open cell
    [InlineData(-50f, -50f, PathStatus.Complete)]  // off the grid: snapped onto its edge
    public void Unreachable_and_blocked_destinations(float gx, float gy, PathStatus status)
    {
        var g = Grid(
            "..........",
            ".......###",
            "....#..#.#",
            "....#..###",
            "....#.....",
            "....#.....");
        var corners = new List<Vector2>();
        Assert.Equal(status, PathFinder.FindPath(g, new Vector2(0.5f, 0.5f), new Vector2(gx, gy), corners));
        Assert.NotEmpty(corners);
        var end = corners[^1];
        Assert.True(g.IsWalkable(end));
        // Three open cell centres lie exactly 2 from the room's centre: (6.5, 3.5), (8.5, 5.5) and
        // (8.5, 1.5). The extra 0.01 allows for rounding.
        if (status == PathStatus.Partial) Assert.True(Vector2.Distance(end, new Vector2(gx, gy)) <= 2.01f, $"ends at {end}"); // next to the room's wall
    }

    [Fact]
    public void A_start_with_no_walkable_cell_near_it_has_no_path()
    {
        var g = new NavGrid(8, 8, 1, Vector2.Zero, (_, _) => false);
        var corners = new List<Vector2>();
        // With no cell to start from the result is Invalid, not Partial, and the list stays empty.
        Assert.Equal(PathStatus.Invalid, PathFinder.FindPath(g, new Vector2(1, 1), new Vector2(5, 5), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Mask_pixels_bake_light_opaque_pixels_as_walkable()
    {
        Color32 white = new(255, 255, 255, 255), black = new(0, 0, 0, 255), clear = new(255, 255, 255, 0);
        // Pixels run row by row from the bottom: index 1 is cell (1, 0) and index 2 is cell (0,
        // 1). The clear pixel is white with zero alpha, so its blocked cell shows that alpha
        // counts as well as brightness. A 2 x 2 area centred on (0, 0) puts the origin at (-1,
        // -1).
        var g = NavGrid.FromMask([white, black, clear, white], 2, 2, new Vector2(0, 0), new Vector2(2, 2));
        Assert.Equal(new Vector2(-1, -1), g.Origin);
        Assert.Equal(1f, g.CellSize);
        Assert.True(g.IsWalkable(0, 0));
        Assert.False(g.IsWalkable(1, 0));
        Assert.False(g.IsWalkable(0, 1));
        Assert.True(g.IsWalkable(new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void An_agent_accelerates_follows_its_path_and_arrives_within_the_stopping_distance()
    {
        using var host = new HeadlessHost();
        // Z is 2 here and 0 in the destination, so the check at the end shows that walking leaves
        // depth alone.
        var o = new SceneObject("walker") { Position = new Vector3(1.5f, 0.5f, 2) };
        var agent = o.AddComponent<NavAgent>();
        agent.Grid = Grid(Wall);
        agent.Speed = 3;
        agent.Acceleration = 10;
        agent.StoppingDistance = 0.05f;
        // An agent that was never given a destination already counts as arrived.
        Assert.True(agent.ReachedEndOfPath);
        agent.Destination = new Vector3(8.5f, 0.5f, 0);
        // On this small grid the path is there as soon as Destination is set, before any frame
        // runs.
        Assert.True(agent.HasPath);
        Assert.False(agent.ReachedEndOfPath);
        host.Frames(1);
        Assert.InRange(agent.Velocity.Length(), 0.1f, 10f / 60 + 0.01f); // one frame of acceleration
        float top = 0;
        var g = agent.Grid;
        // The route of about 13.2 units at speed 3 takes under 5 seconds, so 600 frames at 60 per
        // second only bound a walk that never ends.
        for (int i = 0; i < 600 && !agent.ReachedEndOfPath; i++)
        {
            host.Frames(1);
            top = MathF.Max(top, agent.Velocity.Length());
            Assert.True(g.IsWalkable(new Vector2(o.Position.X, o.Position.Y)), $"walked onto a wall at {o.Position}");
        }
        Assert.True(agent.ReachedEndOfPath);
        Assert.InRange(top, 2.9f, 3.01f);
        Assert.True(Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), new Vector2(8.5f, 0.5f)) <= 0.05f);
        Assert.Equal(2, o.Position.Z);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_long_path_is_planned_off_the_frame_and_a_newer_destination_wins()
    {
        using var host = new HeadlessHost();
        // Column 128 is blocked below y 250, which leaves a gap of six cells at the top and forces
        // a long search.
        var g = new NavGrid(256, 256, 0.1f, Vector2.Zero, (x, y) => !(x == 128 && y < 250));
        var o = new SceneObject("walker") { Position = new Vector3(0.55f, 0.55f, 0) };
        var agent = o.AddComponent<NavAgent>();
        agent.Grid = g;
        agent.Destination = new Vector3(25.5f, 0.5f, 0);
        Assert.True(agent.PathPending);
        Assert.False(agent.ReachedEndOfPath);
        agent.Destination = new Vector3(25.5f, 1.5f, 0); // replaces the first query
        // The sleep gives the background search time, and the frame lets the agent take up its
        // result.
        for (int i = 0; i < 300 && agent.PathPending; i++) { Thread.Sleep(5); host.Frames(1); }
        Assert.False(agent.PathPending);
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        // The two destinations differ only in y, so 1.5 proves that the first query's result was
        // not used.
        Assert.Equal(new Vector2(25.5f, 1.5f), agent.Corners[^1]);
    }
}
