using Engine;

/// <summary>
/// One list entry and its place in the scroll content: a rectangle (x = left edge, y = top
/// edge, y growing upward, so lower items have negative y), whether it holds a view, the entry
/// and the view lent to it.
/// </summary>
public class ListItemRect
{
    public Rect rect;
    public bool isVisable;
    public object? data;
    public BaseItemView? item;
}

/// <summary>
/// Lends and takes back views for records laid out at one step along a scroll axis. The visible
/// records always form one run of indices, so instead of testing every record on each scroll
/// event, the run that meets the window is found by bisection and only the records of the old
/// and the new run are visited, in index order; the outcome is the same as testing every record.
/// </summary>
sealed class RecyclingStrip
{
    int shownFirst, shownLast = -1;

    /// <summary>Rectangles a and b (y = top edge) meet; touching edges count.</summary>
    public static bool Meets(in Rect a, in Rect b) =>
        !(a.x + a.width < b.x || a.x > b.x + b.width || b.y < a.y - a.height || a.y < b.y - b.height);

    /// <summary>New records: none holds a view.</summary>
    public void Reset() { shownFirst = 0; shownLast = -1; }

    /// <summary>
    /// Runs the visibility pass over <paramref name="records"/> against <paramref name="window"/>:
    /// a record that meets it and holds no view is lent one (<paramref name="lend"/>), a visible
    /// record that no longer meets it gives its view back.
    /// </summary>
    public void Update<T>(List<T> records, Rect window, bool vertical, Action<T> lend) where T : ListItemRect
    {
        int first, last;
        if (!FindRun(records, window, vertical, out first, out last))
        {
            // Not laid out at a forward step: test them all.
            Visit(records, 0, records.Count - 1, window, null);
            Visit(records, 0, records.Count - 1, window, lend);
            shownFirst = 0; shownLast = records.Count - 1;
            return;
        }
        int a0 = shownFirst, a1 = Math.Min(shownLast, records.Count - 1);
        Span<int> runs = stackalloc int[4];
        int k = Union(a0, a1, first, last, runs);
        // Views are taken back before any is lent, so a jump needs no more copies than a screenful.
        for (int i = 0; i < k; i += 2) Visit(records, runs[i], runs[i + 1], window, null);
        for (int i = 0; i < k; i += 2) Visit(records, runs[i], runs[i + 1], window, lend);
        shownFirst = first; shownLast = last;
    }

    /// <summary>
    /// The runs [a0, a1] and [b0, b1] (either may be empty) as at most two ascending runs,
    /// written as pairs into <paramref name="runs"/>; returns the number of values written.
    /// </summary>
    internal static int Union(int a0, int a1, int b0, int b1, Span<int> runs)
    {
        bool a = a1 >= a0, b = b1 >= b0;
        if (!a && !b) return 0;
        if (!a) { runs[0] = b0; runs[1] = b1; return 2; }
        if (!b) { runs[0] = a0; runs[1] = a1; return 2; }
        if (a1 + 1 < b0 || b1 + 1 < a0)
        {
            runs[0] = Math.Min(a0, b0); runs[1] = Math.Min(a1, b1);
            runs[2] = Math.Max(a0, b0); runs[3] = Math.Max(a1, b1);
            return 4;
        }
        runs[0] = Math.Min(a0, b0); runs[1] = Math.Max(a1, b1);
        return 2;
    }

    /// <summary>Takes the views back from records that left the window (no <paramref name="lend"/>), or lends to those that came in.</summary>
    static void Visit<T>(List<T> records, int from, int to, Rect window, Action<T>? lend) where T : ListItemRect
    {
        for (int i = from; i <= to; i++)
        {
            var r = records[i];
            bool meets = Meets(r.rect, window);
            if (lend == null) { if (!meets && r.isVisable) Release(r); }
            else if (meets && !r.isVisable) lend(r);
        }
    }

    /// <summary>Marks a record hidden and returns its view to the pool.</summary>
    public static void Release(ListItemRect r)
    {
        r.isVisable = false;
        if (r.item != null)
        {
            if (EngineObject.Exists(r.item)) r.item.SceneObject.SetActive(false);
            r.item = null;
        }
    }

    /// <summary>
    /// The run of records meeting the window (empty when last &lt; first). False when the records
    /// are not placed at a forward step along the axis (then the run cannot be bisected).
    /// </summary>
    static bool FindRun<T>(List<T> records, Rect w, bool vertical, out int first, out int last) where T : ListItemRect
    {
        int n = records.Count;
        first = 0; last = -1;
        if (n == 0) return true;
        if (n > 1)
        {
            var p0 = records[0].rect; var p1 = records[1].rect;
            bool forward = vertical ? p1.y < p0.y && p1.x == p0.x : p1.x > p0.x && p1.y == p0.y;
            if (!forward) return false;
        }
        // Every record shares the cross-axis extent of the first.
        var r0 = records[0].rect;
        if (vertical ? r0.x + r0.width < w.x || r0.x > w.x + w.width : w.y < r0.y - r0.height || r0.y < w.y - w.height)
            return true;
        Bisect(records, 0, 1, n, w, vertical, out first, out last);
        return true;
    }

    /// <summary>
    /// Bisects records start, start + stride, ... (<paramref name="count"/> of them, laid out at a
    /// forward step along the axis) for the run that is neither wholly before nor wholly after the
    /// window along it; the run is given as positions 0..count-1.
    /// </summary>
    internal static void Bisect<T>(List<T> records, int start, int stride, int count, in Rect w, bool vertical, out int first, out int last) where T : ListItemRect
    {
        // Records wholly before the window form a prefix, records wholly after it a suffix.
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(records[start + mid * stride].rect, w, vertical)) lo = mid + 1; else hi = mid;
        }
        first = lo;
        hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (After(records[start + mid * stride].rect, w, vertical)) hi = mid; else lo = mid + 1;
        }
        last = lo - 1;
    }

    static bool Before(in Rect r, in Rect w, bool vertical) => vertical ? w.y < r.y - r.height : r.x + r.width < w.x;

    static bool After(in Rect r, in Rect w, bool vertical) => vertical ? r.y < w.y - w.height : r.x > w.x + w.width;
}
