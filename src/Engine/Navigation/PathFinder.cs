using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* on a <see cref="NavGrid"/>: eight neighbours (diagonals only where both side cells are
/// open, so paths never squeeze through a corner), octile distance as the heuristic, then
/// string-pulling by line of sight so the agent walks straight across open ground. Scratch
/// arrays live per thread and are reused, so a query allocates only its result.
/// </summary>
public static class PathFinder
{
    const float Diagonal = 1.41421356f;

    /// <summary>How far (in cells) the nearest walkable cell is looked for around a blocked start or destination.</summary>
    public const int SnapRadius = 64;

    sealed class Scratch
    {
        public float[] G = [];
        public int[] Parent = [];
        public int[] Stamp = [];       // equals Generation when the cell was reached in this query
        public bool[] Closed = [];
        public int Generation;
        public (float F, int Cell)[] Heap = new (float, int)[1024];
        public int HeapCount;
        public readonly List<int> Cells = new();

        public void Prepare(int n)
        {
            if (G.Length < n) { G = new float[n]; Parent = new int[n]; Stamp = new int[n]; Closed = new bool[n]; Generation = 0; }
            if (++Generation == int.MaxValue) { Array.Clear(Stamp); Generation = 1; }
            HeapCount = 0;
        }
    }

    [ThreadStatic] static Scratch? scratch;

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="goal"/> (world points) and
    /// writes its corners (start excluded, goal included) to <paramref name="corners"/>.
    /// A blocked goal is moved to the nearest walkable cell; an unreachable one yields the
    /// path to the reachable cell closest to it (<see cref="PathStatus.Partial"/>).
    /// </summary>
    public static PathStatus FindPath(NavGrid grid, Vector2 start, Vector2 goal, List<Vector2> corners, bool smooth = true)
    {
        corners.Clear();
        var (sx, sy) = grid.WorldToCell(start);
        if (!grid.NearestWalkable(sx, sy, SnapRadius, out sx, out sy)) return PathStatus.Invalid;
        var (gx, gy) = grid.WorldToCell(goal);
        bool goalOpen = grid.IsWalkable(gx, gy);
        if (!goalOpen && !grid.NearestWalkable(gx, gy, SnapRadius, out gx, out gy)) return PathStatus.Invalid;
        Vector2 end = goalOpen ? goal : grid.CellCentre(gx, gy);

        var s = scratch ??= new Scratch();
        int w = grid.Width;
        int startCell = sy * w + sx, goalCell = gy * w + gx;
        bool reached = Search(grid, s, startCell, goalCell, out int last);
        if (!reached) end = grid.CellCentre(last % w, last / w);

        // Walk back to the start, then reverse into world points.
        var cells = s.Cells;
        cells.Clear();
        for (int c = last; c != startCell; c = s.Parent[c]) cells.Add(c);
        cells.Reverse();

        Vector2 from = grid.IsWalkable(start) ? start : grid.CellCentre(sx, sy);
        if (!grid.IsWalkable(start)) corners.Add(from);
        if (!smooth)
        {
            for (int i = 0; i < cells.Count - 1; i++) corners.Add(grid.CellCentre(cells[i] % w, cells[i] / w));
        }
        else
        {
            // Keep a corner only where the straight line from the last kept point is blocked.
            Vector2 anchor = from;
            for (int i = 0; i < cells.Count - 1; i++)
            {
                var nextPoint = i + 1 == cells.Count - 1 ? end : grid.CellCentre(cells[i + 1] % w, cells[i + 1] / w);
                if (!grid.LineOfSight(anchor, nextPoint))
                {
                    var keep = grid.CellCentre(cells[i] % w, cells[i] / w);
                    corners.Add(keep);
                    anchor = keep;
                }
            }
        }
        if (corners.Count == 0 || corners[^1] != end) corners.Add(end);
        return reached ? PathStatus.Complete : PathStatus.Partial;
    }

    /// <summary>Octile cell distance between two world points: a cheap estimate of a query's size.</summary>
    public static float EstimateCells(NavGrid grid, Vector2 a, Vector2 b)
    {
        var d = Vector2.Abs(b - a) / grid.CellSize;
        return MathF.Max(d.X, d.Y) + (Diagonal - 1) * MathF.Min(d.X, d.Y);
    }

    static bool Search(NavGrid grid, Scratch s, int startCell, int goalCell, out int last)
    {
        int w = grid.Width, h = grid.Height;
        var open = grid.Cells;
        s.Prepare(grid.CellCount);
        int gen = s.Generation;
        int gxx = goalCell % w, gyy = goalCell / w;
        s.G[startCell] = 0; s.Parent[startCell] = startCell; s.Stamp[startCell] = gen; s.Closed[startCell] = false;
        Push(s, Heuristic(startCell % w, startCell / w, gxx, gyy), startCell);
        int best = startCell;
        float bestH = float.MaxValue;
        while (s.HeapCount > 0)
        {
            int cur = Pop(s);
            if (s.Closed[cur]) continue;
            s.Closed[cur] = true;
            int cx = cur % w, cy = cur / w;
            float hc = Heuristic(cx, cy, gxx, gyy);
            if (hc < bestH) { bestH = hc; best = cur; }
            if (cur == goalCell) { last = cur; return true; }
            float gc = s.G[cur];
            // Straight neighbours first; a diagonal needs both of its side cells open (no corner cutting).
            bool left = cx > 0 && open[cur - 1], right = cx < w - 1 && open[cur + 1];
            bool down = cy > 0 && open[cur - w], up = cy < h - 1 && open[cur + w];
            if (left) Relax(s, cur - 1, gc + 1, cx - 1, cy, gxx, gyy, cur, gen);
            if (right) Relax(s, cur + 1, gc + 1, cx + 1, cy, gxx, gyy, cur, gen);
            if (down) Relax(s, cur - w, gc + 1, cx, cy - 1, gxx, gyy, cur, gen);
            if (up) Relax(s, cur + w, gc + 1, cx, cy + 1, gxx, gyy, cur, gen);
            if (left && down && open[cur - w - 1]) Relax(s, cur - w - 1, gc + Diagonal, cx - 1, cy - 1, gxx, gyy, cur, gen);
            if (right && down && open[cur - w + 1]) Relax(s, cur - w + 1, gc + Diagonal, cx + 1, cy - 1, gxx, gyy, cur, gen);
            if (left && up && open[cur + w - 1]) Relax(s, cur + w - 1, gc + Diagonal, cx - 1, cy + 1, gxx, gyy, cur, gen);
            if (right && up && open[cur + w + 1]) Relax(s, cur + w + 1, gc + Diagonal, cx + 1, cy + 1, gxx, gyy, cur, gen);
        }
        last = best;
        return false;
    }

    static void Relax(Scratch s, int n, float ng, int nx, int ny, int gx, int gy, int from, int gen)
    {
        if (s.Stamp[n] == gen)
        {
            if (s.Closed[n] || ng >= s.G[n]) return;
        }
        else { s.Stamp[n] = gen; s.Closed[n] = false; }
        s.G[n] = ng;
        s.Parent[n] = from;
        Push(s, ng + Heuristic(nx, ny, gx, gy), n);
    }

    static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + (Diagonal - 1) * Math.Min(dx, dy);
    }

    static void Push(Scratch s, float f, int cell)
    {
        if (s.HeapCount == s.Heap.Length) Array.Resize(ref s.Heap, s.Heap.Length * 2);
        var heap = s.Heap;
        int i = s.HeapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = (f, cell);
    }

    static int Pop(Scratch s)
    {
        var heap = s.Heap;
        int top = heap[0].Cell;
        var item = heap[--s.HeapCount];
        int n = s.HeapCount, i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int c = r < n && heap[r].F < heap[l].F ? r : l;
            if (heap[c].F >= item.F) break;
            heap[i] = heap[c];
            i = c;
        }
        if (n > 0) heap[i] = item;
        return top;
    }
}
