using System.Numerics;

namespace Engine;

/// <summary>
/// Receives trigger callbacks: components on either object of an overlapping pair that
/// implement this are told when the overlap begins and when it ends.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary><paramref name="other"/> began to overlap one of this object's areas.</summary>
    void OnTriggerEnter2D(Collider2D other);

    /// <summary><paramref name="other"/> no longer overlaps (it moved away, or one of the pair was disabled or destroyed).</summary>
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// Works out which areas overlap once a frame, in the <see cref="FrameStage.Triggers"/> stage
/// (after updates and routines moved things, before tweens and late updates), and sends enter
/// and exit callbacks exactly once per overlap. A pair meets when at least one of the two is a
/// trigger, they sit on different objects and their layers are not told to ignore each other.
/// </summary>
public static class Triggers2D
{
    static object? installedFor;
    static readonly object noHost = new();
    static readonly int[] ignoreMasks = new int[32];
    static readonly List<Collider2D> areas = new();
    static readonly List<Entry> entries = new();
    static Dictionary<long, Pair> current = new(), next = new();
    static readonly List<Pair> endedScratch = new();
    static readonly List<Pair> beganScratch = new();
    static Vector2[] pointPool = new Vector2[256];
    static int nextId = 1;

    internal record struct Pair(Collider2D A, Collider2D B);

    struct Entry
    {
        public Collider2D Area;
        public Vector2 Min, Max;
        public int First, Count;
        public int Layer;
    }

    /// <summary>Overlapping pairs found by the last step.</summary>
    public static int OverlapCount => current.Count;

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> ignore (or meet) each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= 32 || b is < 0 or >= 32) throw new ArgumentOutOfRangeException(a is < 0 or >= 32 ? nameof(a) : nameof(b));
        EnsureInstalled(); // a rule set before the first area must survive the area's arrival
        if (ignore) { ignoreMasks[a] |= 1 << b; ignoreMasks[b] |= 1 << a; }
        else { ignoreMasks[a] &= ~(1 << b); ignoreMasks[b] &= ~(1 << a); }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (ignoreMasks[a & 31] & (1 << (b & 31))) != 0;

    static void EnsureInstalled()
    {
        object key = (object?)GameHost.Current ?? noHost;
        if (ReferenceEquals(installedFor, key)) return;
        installedFor = key;
        Array.Clear(ignoreMasks);
        areas.Clear();
        current.Clear();
        next.Clear();
        EngineLoop.AddSystem(FrameStage.Triggers, Step);
    }

    internal static void Register(Collider2D c)
    {
        EnsureInstalled();
        if (c.triggerId == 0) c.triggerId = nextId++;
        if (!areas.Contains(c)) areas.Add(c);
    }

    // Pairs of a removed area end in the next step, so exits reach the side still alive.
    internal static void Unregister(Collider2D c) => areas.Remove(c);

    /// <summary>One pass: find overlaps, then send exits for ended pairs and enters for new ones.</summary>
    public static void Step()
    {
        Gather();
        FindPairs();
        endedScratch.Clear();
        beganScratch.Clear();
        foreach (var (key, pair) in current)
            if (!next.ContainsKey(key)) endedScratch.Add(pair);
        foreach (var (key, pair) in next)
            if (!current.ContainsKey(key)) beganScratch.Add(pair);
        (current, next) = (next, current);
        next.Clear();
        foreach (var p in endedScratch) { Notify(p.A, p.B, enter: false); Notify(p.B, p.A, enter: false); }
        foreach (var p in beganScratch) { Notify(p.A, p.B, enter: true); Notify(p.B, p.A, enter: true); }
    }

    static void Gather()
    {
        entries.Clear();
        int used = 0;
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (!c.IsActiveAndEnabled) continue;
            int n = c.PointCount;
            if (n == 0) continue;
            if (used + n > pointPool.Length) Array.Resize(ref pointPool, Math.Max(pointPool.Length * 2, used + n));
            var pts = pointPool.AsSpan(used, n);
            c.GetLocalPoints(pts);
            var m = c.SceneObject.WorldMatrix;
            Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int k = 0; k < n; k++)
            {
                var w = Vector3.Transform(new Vector3(pts[k], 0), m);
                pts[k] = new Vector2(w.X, w.Y);
                min = Vector2.Min(min, pts[k]);
                max = Vector2.Max(max, pts[k]);
            }
            entries.Add(new Entry { Area = c, Min = min, Max = max, First = used, Count = n, Layer = c.SceneObject.Layer });
            used += n;
        }
        // Sweep along x: a pair can only overlap while the second starts before the first ends.
        entries.Sort(static (a, b) => a.Min.X.CompareTo(b.Min.X));
    }

    static void FindPairs()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var a = entries[i];
            for (int j = i + 1; j < entries.Count; j++)
            {
                var b = entries[j];
                if (b.Min.X > a.Max.X) break;
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y) continue;
                if (!a.Area.IsTrigger && !b.Area.IsTrigger) continue;
                if ((ignoreMasks[a.Layer] & (1 << b.Layer)) != 0) continue;
                if (a.Area.SceneObject == b.Area.SceneObject) continue;
                if (!ShapesOverlap(pointPool.AsSpan(a.First, a.Count), pointPool.AsSpan(b.First, b.Count))) continue;
                var (first, second) = a.Area.triggerId < b.Area.triggerId ? (a.Area, b.Area) : (b.Area, a.Area);
                next[((long)first.triggerId << 32) | (uint)second.triggerId] = new Pair(first, second);
            }
        }
    }

    /// <summary>Whether two closed outlines (world points, any winding, concave allowed) share any point.</summary>
    public static bool ShapesOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        for (int i = 0, pi = a.Length - 1; i < a.Length; pi = i++)
            for (int j = 0, pj = b.Length - 1; j < b.Length; pj = j++)
                if (SegmentsTouch(a[pi], a[i], b[pj], b[j])) return true;
        // No edges cross: either one lies wholly inside the other or they are apart.
        return Contains(a, b[0]) || Contains(b, a[0]);
    }

    static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 u = poly[i], v = poly[j];
            if ((u.Y > p.Y) != (v.Y > p.Y) && p.X < (v.X - u.X) * (p.Y - u.Y) / (v.Y - u.Y) + u.X) inside = !inside;
        }
        return inside;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnBox(q1, q2, p1)) || (d2 == 0 && OnBox(q1, q2, p2)) || (d3 == 0 && OnBox(p1, p2, q1)) || (d4 == 0 && OnBox(p1, p2, q2));
    }

    static bool OnBox(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    static readonly List<ITriggerHandler2D> handlerScratch = new();

    static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        if (self.destroyed || self.owner is not { } obj || obj.destroyed) return;
        handlerScratch.Clear();
        foreach (var c in obj.Components)
            if (c is ITriggerHandler2D h && c.IsActiveAndEnabled) handlerScratch.Add(h);
        foreach (var h in handlerScratch)
        {
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e) { Log.CaughtException(e, (enter ? "OnTriggerEnter2D on '" : "OnTriggerExit2D on '") + obj.Name + "'"); }
        }
    }
}
