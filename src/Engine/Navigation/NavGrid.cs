using System.Numerics;

namespace Engine.Navigation;

/// <summary>Outcome of a path query.</summary>
public enum PathStatus
{
    /// <summary>The path ends at the destination (or the walkable cell nearest to it).</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable cell closest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on (or near) the walkable area.</summary>
    Invalid,
}

/// <summary>
/// A walkable area: a grid of square cells over a world rectangle, each walkable or blocked.
/// It is baked once (from a mask image or a predicate) and read-only afterwards, so path
/// queries may run on any thread. Cell (0, 0) is at the bottom left, at <see cref="Origin"/>.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] walkable;

    public int Width { get; }
    public int Height { get; }
    /// <summary>World size of one cell's side.</summary>
    public float CellSize { get; }
    /// <summary>World position of the grid's bottom-left corner.</summary>
    public Vector2 Origin { get; }

    public NavGrid(int width, int height, float cellSize, Vector2 origin, Func<int, int, bool> isWalkable)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height));
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        Width = width; Height = height; CellSize = cellSize; Origin = origin;
        walkable = new bool[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                walkable[y * width + x] = isWalkable(x, y);
    }

    /// <summary>
    /// Bakes a grid from mask pixels (row 0 at the bottom), one cell per pixel: light, opaque
    /// pixels (luminance and alpha at least half) are walkable. The grid covers
    /// <paramref name="worldSize"/> centred on <paramref name="worldCentre"/>.
    /// </summary>
    public static NavGrid FromMask(ReadOnlySpan<Color32> pixels, int width, int height, Vector2 worldCentre, Vector2 worldSize)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} mask pixels, got {pixels.Length}.");
        var open = new bool[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            open[i] = p.A >= 128 && (p.R * 299 + p.G * 587 + p.B * 114) >= 128 * 1000;
        }
        float cell = worldSize.X / width;
        var origin = worldCentre - new Vector2(cell * width, cell * height) / 2;
        return new NavGrid(width, height, cell, origin, (x, y) => open[y * width + x]);
    }

    /// <summary>Bakes from a mask texture's CPU pixels; see <see cref="FromMask(ReadOnlySpan{Color32}, int, int, Vector2, Vector2)"/>.</summary>
    public static NavGrid FromMask(Texture2D mask, Vector2 worldCentre, Vector2 worldSize) =>
        FromMask(mask.Pixels, mask.Width, mask.Height, worldCentre, worldSize);

    public int CellCount => walkable.Length;

    /// <summary>The cells row by row from the bottom (read-only by contract; the path finder reads it directly).</summary>
    internal bool[] Cells => walkable;

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public bool IsWalkable(int x, int y) => InBounds(x, y) && walkable[y * Width + x];

    public bool IsWalkable(Vector2 world) { var (x, y) = WorldToCell(world); return IsWalkable(x, y); }

    public (int X, int Y) WorldToCell(Vector2 world)
    {
        var l = (world - Origin) / CellSize;
        return ((int)MathF.Floor(l.X), (int)MathF.Floor(l.Y));
    }

    public Vector2 CellCentre(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    /// <summary>The walkable cell nearest to (x, y) within <paramref name="maxRadius"/> rings, or false.</summary>
    public bool NearestWalkable(int x, int y, int maxRadius, out int nx, out int ny)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        nx = x; ny = y;
        if (walkable[y * Width + x]) return true;
        long best = long.MaxValue;
        for (int r = 1; r <= maxRadius; r++)
        {
            // A ring at radius r holds cells at distance r..r*sqrt2; stop once no closer ring can win.
            if (best <= (long)r * r) break;
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dy) != r) continue;
                    int cx = x + dx, cy = y + dy;
                    if (!IsWalkable(cx, cy)) continue;
                    long d = (long)dx * dx + (long)dy * dy;
                    if (d < best) { best = d; nx = cx; ny = cy; }
                }
        }
        return best != long.MaxValue;
    }

    /// <summary>
    /// Whether the straight segment between two world points crosses only walkable cells
    /// (every cell it touches, corners included, so a smoothed path never clips a blocked corner).
    /// </summary>
    public bool LineOfSight(Vector2 from, Vector2 to)
    {
        var a = (from - Origin) / CellSize;
        var b = (to - Origin) / CellSize;
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int ex = (int)MathF.Floor(b.X), ey = (int)MathF.Floor(b.Y);
        if (!IsWalkable(x, y)) return false;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdy = sy != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - a.X) * tdx : sx < 0 ? (a.X - x) * tdx : float.PositiveInfinity;
        float ty = sy > 0 ? (y + 1 - a.Y) * tdy : sy < 0 ? (a.Y - y) * tdy : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ey - y) + 2;
        while ((x != ex || y != ey) && guard-- > 0)
        {
            if (MathF.Abs(tx - ty) < 1e-6f)
            {
                // Through a corner: both side cells must be open as well.
                if (!IsWalkable(x + sx, y) || !IsWalkable(x, y + sy)) return false;
                x += sx; y += sy; tx += tdx; ty += tdy;
            }
            else if (tx < ty) { x += sx; tx += tdx; }
            else { y += sy; ty += tdy; }
            if (!IsWalkable(x, y)) return false;
        }
        return true;
    }
}
