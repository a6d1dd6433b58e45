using System.Numerics;

namespace Engine;

/// <summary>
/// A flat area on a scene object, in the object's local x-y plane (z ignored). Areas answer
/// two questions in world space: their bounding box and whether they contain a point. Click
/// areas of any shape and the map's trigger areas are built on these.
/// </summary>
public abstract class Collider2D : Component
{
    [Saved] Vector2 offset;
    [Saved] bool isTrigger;
    internal int triggerId;

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset { get => offset; set => offset = value; }

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The shape's corners or vertices in local space, offset included.</summary>
    public abstract int GetLocalPoints(Span<Vector2> destination);

    /// <summary>How many points <see cref="GetLocalPoints"/> writes.</summary>
    public abstract int PointCount { get; }

    /// <summary>Smallest world-space box around the shape (z of the object's position).</summary>
    public Bounds Bounds
    {
        get
        {
            int n = PointCount;
            if (n == 0) return new Bounds(SceneObject.Position, Vector3.Zero);
            Span<Vector2> pts = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
            GetLocalPoints(pts);
            var m = SceneObject.WorldMatrix;
            Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            foreach (var p in pts)
            {
                var w = Vector3.Transform(new Vector3(p, 0), m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
            var z = SceneObject.Position.Z;
            return new Bounds(new Vector3((min + max) / 2, z), new Vector3(max - min, 0));
        }
    }

    /// <summary>Whether the world point lies inside the shape (edges count as inside).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(SceneObject.WorldMatrix, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(worldPoint, 0), inv);
        return ContainsLocal(new Vector2(l.X, l.Y));
    }

    /// <summary>Point test in local space, offset included.</summary>
    protected abstract bool ContainsLocal(Vector2 localPoint);

    protected override void OnEnable() => Triggers2D.Register(this);

    protected override void OnDisable() => Triggers2D.Unregister(this);
}

/// <summary>An axis-aligned box in the object's local space, centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Saved] Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set => size = Vector2.Max(value, Vector2.Zero); }

    public override int PointCount => 4;

    public override int GetLocalPoints(Span<Vector2> destination)
    {
        var h = size / 2;
        destination[0] = Offset + new Vector2(-h.X, -h.Y);
        destination[1] = Offset + new Vector2(h.X, -h.Y);
        destination[2] = Offset + new Vector2(h.X, h.Y);
        destination[3] = Offset + new Vector2(-h.X, h.Y);
        return 4;
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var d = Vector2.Abs(p - Offset);
        var h = size / 2;
        return d.X <= h.X && d.Y <= h.Y;
    }
}

/// <summary>
/// A closed polygon in the object's local space, convex or concave, in either winding. Points
/// inside by the even-odd rule are inside; points on an edge are inside too.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Saved] Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The vertices in order; setting copies them. Fewer than three contain nothing.</summary>
    public Vector2[] Points { get => (Vector2[])points.Clone(); set => points = value is null ? [] : (Vector2[])value.Clone(); }

    public override int PointCount => points.Length;

    public override int GetLocalPoints(Span<Vector2> destination)
    {
        for (int i = 0; i < points.Length; i++) destination[i] = points[i] + Offset;
        return points.Length;
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = points;
        if (pts.Length < 3) return false;
        p -= Offset;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vector2 a = pts[i], b = pts[j];
            if (OnSegment(p, a, b)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var ap = p - a;
        float cross = ab.X * ap.Y - ab.Y * ap.X;
        float len = ab.Length();
        if (MathF.Abs(cross) > 1e-4f * MathF.Max(1f, len)) return false;
        float dot = Vector2.Dot(ap, ab);
        return dot >= 0 && dot <= ab.LengthSquared();
    }
}
