/*
 * Axis-aligned boxes in 2D and 3D, held as plain values whose edges are worked out from the stored
 * fields on each read. Rect stores its minimum corner and size, so changing x or y moves the whole
 * rectangle, while Bounds stores centre and size. Their edge rules differ: Rect leaves out its
 * maximum edges, Bounds includes them.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned rectangle: position of the minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Corners must come in order, since swapped ones give a negative size: x from 1 to 4 gives
    /// width 3, from 4 to 1 gives -3.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Half-open, so a point on the edge shared by two adjacent rectangles belongs to one; zero or
    /// negative sizes contain nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// Strict comparisons: spans 0..2 and 2..4 only touch and do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static bool operator ==(Rect l, Rect r) => l.Equals(r);
    public static bool operator !=(Rect l, Rect r) => !l.Equals(r);
    /// <summary>
    /// Exact float comparison without tolerance.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

/// <summary>Integer rectangle in pixels (scissor boxes, texture regions).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>Axis-aligned box given by centre and size.</summary>
public struct Bounds
{
    public Vector3 Center, Size;

    public Bounds(Vector3 center, Vector3 size) { this.Center = center; this.Size = size; }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p)
    {
        var lo = Min; var hi = Max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before Center changes, because Min and Max depend on it. Centre
        // 0, size 2 and point 4 give -1..4: centre 1.5, size 5.
        var lo = Vector3.Min(Min, p); var hi = Vector3.Max(Max, p);
        Center = (lo + hi) * 0.5f; Size = hi - lo;
    }
}
