using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The walkable area of a scene, baked from a mask sprite when the component is created: one
/// cell per mask pixel, the mask stretched over <see cref="WorldSize"/> centred on the object.
/// Agents use the most recently enabled area unless they are given one.
/// </summary>
public sealed class WalkableArea : Component
{
    [Saved] Sprite? mask;
    [Saved] Vector2 worldSize = new(12.8f, 7.2f);

    static readonly List<WalkableArea> active = new();

    public Sprite? Mask { get => mask; set { mask = value; Grid = null; Bake(); } }
    public Vector2 WorldSize { get => worldSize; set { worldSize = value; Grid = null; Bake(); } }

    /// <summary>The baked grid (null until a mask is set).</summary>
    public NavGrid? Grid { get; set; }

    /// <summary>The area agents use by default.</summary>
    public static WalkableArea? Current
    {
        get
        {
            for (int i = active.Count - 1; i >= 0; i--)
                if (active[i].IsActiveAndEnabled && active[i].Grid != null) return active[i];
            return null;
        }
    }

    protected override void OnCreate() => Bake();

    protected override void OnEnable() { active.Remove(this); active.Add(this); }

    protected override void OnDisable() => active.Remove(this);

    void Bake()
    {
        if (Grid != null || mask == null || owner == null) return;
        var p = SceneObject.Position;
        var r = mask.Rect;
        int w = (int)r.width, h = (int)r.height;
        var src = mask.Texture.Pixels;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            src.Slice(((int)r.y + y) * mask.Texture.Width + (int)r.x, w).CopyTo(px.AsSpan(y * w, w));
        Grid = NavGrid.FromMask(px, w, h, new Vector2(p.X, p.Y), worldSize);
    }
}

/// <summary>
/// Walks its object along paths on a walkable area. Setting <see cref="Destination"/> plans a
/// path: at once when it is short, on a pool thread when it is long (<see cref="PathPending"/>
/// until the result is handed back to the main thread). The agent speeds up by
/// <see cref="Acceleration"/> up to <see cref="Speed"/>, slows down to stop at the end, and has
/// arrived when it is within <see cref="StoppingDistance"/> of the path's end. Units are world
/// units and seconds; only x and y move.
/// </summary>
public sealed class NavAgent : Component
{
    [Saved] float speed = 1.5f;
    [Saved] float acceleration = 8f;
    [Saved] float stoppingDistance = 0.02f;
    [Saved] bool autoBraking = true;

    /// <summary>Paths estimated longer than this many cells are planned off the frame.</summary>
    public static float OffFrameCells { get; set; } = 96;

    readonly List<Vector2> corners = new();
    int cornerIndex;
    int requestId;
    Vector2 velocity;
    Vector3 destination;

    public float Speed { get => speed; set => speed = MathF.Max(0, value); }
    public float Acceleration { get => acceleration; set => acceleration = MathF.Max(0, value); }
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = MathF.Max(0, value); }
    /// <summary>Slow down before the end of the path so the agent stops there instead of overshooting.</summary>
    public bool AutoBraking { get => autoBraking; set => autoBraking = value; }

    /// <summary>The area walked on; the scene's current <see cref="WalkableArea"/> when unset.</summary>
    public NavGrid? Grid { get; set; }

    NavGrid? Area => Grid ?? WalkableArea.Current?.Grid;

    /// <summary>Current velocity in world units per second (z is 0).</summary>
    public Vector3 Velocity => new(velocity, 0);

    /// <summary>Where the agent was last sent; setting it plans a new path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    public bool PathPending { get; private set; }
    public bool HasPath => corners.Count > 0 && cornerIndex < corners.Count;
    public PathStatus PathStatus { get; private set; } = PathStatus.Invalid;

    /// <summary>The corners still ahead (the one being walked to first).</summary>
    public IReadOnlyList<Vector2> Corners => corners.GetRange(cornerIndex, corners.Count - cornerIndex);

    /// <summary>Nothing is pending and the agent stands at the end of its path (or has none).</summary>
    public bool ReachedEndOfPath => !PathPending && !HasPath;

    /// <summary>Distance left along the path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var p = Here;
            float d = 0;
            for (int i = cornerIndex; i < corners.Count; i++) { d += Vector2.Distance(p, corners[i]); p = corners[i]; }
            return d;
        }
    }

    Vector2 Here { get { var p = SceneObject.Position; return new Vector2(p.X, p.Y); } }

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        var grid = Area;
        int id = ++requestId;
        if (grid == null) { corners.Clear(); PathStatus = PathStatus.Invalid; PathPending = false; return false; }
        var from = Here;
        var to = new Vector2(target.X, target.Y);
        if (PathFinder.EstimateCells(grid, from, to) <= OffFrameCells)
        {
            var list = new List<Vector2>();
            Apply(id, PathFinder.FindPath(grid, from, to, list), list);
            return PathStatus != PathStatus.Invalid;
        }
        PathPending = true;
        Task.Run(() =>
        {
            var list = new List<Vector2>();
            PathStatus status;
            try { status = PathFinder.FindPath(grid, from, to, list); }
            catch (Exception e) { Log.CaughtException(e, "path query"); status = PathStatus.Invalid; }
            MainThread.Post(() => { if (!destroyed) Apply(id, status, list); });
        });
        return true;
    }

    void Apply(int id, PathStatus status, List<Vector2> path)
    {
        if (id != requestId) return; // a newer destination replaced this query
        PathPending = false;
        PathStatus = status;
        corners.Clear();
        if (status != PathStatus.Invalid) corners.AddRange(path);
        cornerIndex = 0;
        if (!HasPath) velocity = Vector2.Zero;
    }

    /// <summary>Follows the given corners (already planned, for example a path walked back) without a query.</summary>
    public void SetPath(IReadOnlyList<Vector2> path)
    {
        requestId++;
        PathPending = false;
        corners.Clear();
        for (int i = 0; i < path.Count; i++) corners.Add(path[i]);
        cornerIndex = 0;
        PathStatus = corners.Count > 0 ? PathStatus.Complete : PathStatus.Invalid;
        if (corners.Count > 0) destination = new Vector3(corners[^1], 0);
    }

    /// <summary>Drops the path and stands still.</summary>
    public void ResetPath()
    {
        requestId++;
        corners.Clear();
        cornerIndex = 0;
        PathPending = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once and drops its path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        var z = SceneObject.Position.Z;
        SceneObject.Position = new Vector3(position.X, position.Y, z);
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances the agent by <paramref name="dt"/> seconds (the frame calls it).</summary>
    public void Step(float dt)
    {
        if (!HasPath || dt <= 0) return;
        var pos = Here;
        var target = corners[cornerIndex];
        bool last = cornerIndex == corners.Count - 1;
        var toTarget = target - pos;
        float dist = toTarget.Length();
        if (last && dist <= stoppingDistance) { Arrive(); return; }

        float want = speed;
        if (autoBraking && acceleration > 0)
        {
            float remaining = RemainingDistance;
            want = MathF.Min(want, MathF.Sqrt(2 * acceleration * MathF.Max(0, remaining - stoppingDistance)) + 0.05f);
        }
        var desired = dist > 1e-6f ? toTarget / dist * want : Vector2.Zero;
        var change = desired - velocity;
        float maxChange = acceleration * dt;
        if (acceleration <= 0 || change.Length() <= maxChange) velocity = desired;
        else velocity += Vector2.Normalize(change) * maxChange;

        var stepVec = velocity * dt;
        float stepLen = stepVec.Length();
        if (stepLen >= dist)
        {
            // Reached this corner within the frame: stand on it and turn towards the next.
            pos = target;
            cornerIndex++;
            if (cornerIndex >= corners.Count) { SetPos(pos); Arrive(); return; }
            var dir = corners[cornerIndex] - pos;
            if (dir.LengthSquared() > 1e-12f) velocity = Vector2.Normalize(dir) * velocity.Length();
        }
        else pos += stepVec;
        SetPos(pos);
    }

    void Arrive()
    {
        corners.Clear();
        cornerIndex = 0;
        velocity = Vector2.Zero;
    }

    void SetPos(Vector2 p)
    {
        var z = SceneObject.Position.Z;
        SceneObject.Position = new Vector3(p.X, p.Y, z);
    }
}
