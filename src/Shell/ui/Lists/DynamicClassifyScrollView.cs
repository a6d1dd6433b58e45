using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>An entry of a classified list: its group key and its own identifier.</summary>
public interface IClassifyData
{
    string Classify { get; }
    string ID { get; }
}

/// <summary>
/// A grouped, accordion-style list: one heading view per group (always present), and below
/// (or, horizontally, beside) an expanded heading the entries of its group, which are lent
/// pooled views only while they are inside the visible window. Opening a group pushes the
/// later headings along. Which groups are open and where the list was scrolled survive new data.
/// Rectangles here have y growing downward; a view sits at (x, -y) from its parent view's top-left.
/// </summary>
public class DynamicClassifyScrollView : Component
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    /// <summary>A heading (data: its group key) or an entry (data: the <see cref="IClassifyData"/>).</summary>
    public class ItemRect : BaseTree<ItemRect>
    {
        /// <summary>Position relative to the parent node (a heading: to the content) and size.</summary>
        public Rect localRect;
        public object? data;
        public BaseItemView? item;
        public bool isExpand;

        // Headings: the union of the entries' rectangles, and the run of entries last tested.
        internal Rect childrenRect;
        internal int shownFirst, shownLast = -1, nextFirst, nextLast = -1;
    }

    public UIRect? itemTemplate;
    public UIRect? classifyTemplate;
    public Direction direction = Direction.Vertical;

    /// <summary>Gap after every heading and entry.</summary>
    public float spacing = 10;

    public ScrollArea? scrollRect;
    public UIRect? content;
    public GameObjectPool? itemPool;
    public GameObjectPool? classifyPool;

    /// <summary>Group key to heading, in order of first appearance; null until the first data.</summary>
    public OrderedDictionary<string, ItemRect>? classifyItemRects;

    /// <summary>The visible window, y downward.</summary>
    public Rect displayRect;

    /// <summary>The entry shown as selected (takes effect for views lent afterwards).</summary>
    public object? selectedData;

    /// <summary>Expanded groups; kept across data refreshes.</summary>
    public List<string> selectedClassifys = new();

    /// <summary>Last normalised scroll position; restored one frame after new data.</summary>
    public Vector2 normalizedPos = new(0, 1);

    readonly Action<Vector2> onScroll;
    static readonly Action<BaseItemView> updateUI = v => v.UpdateUI();

    public DynamicClassifyScrollView() => onScroll = OnScroll;

    bool Vertical => direction == Direction.Vertical;

    Vector2 Step(Rect r) => Vertical ? new Vector2(0, r.height + spacing) : new Vector2(r.width + spacing, 0);

    static Rect SizeOf(UIRect? t) => new(Vector2.Zero, t?.Rect.size ?? Vector2.Zero);

    protected override void OnCreate()
    {
        scrollRect = GetComponent<ScrollArea>();
        content = scrollRect?.Content;
        if (scrollRect == null || content == null || itemTemplate == null || classifyTemplate == null)
        {
            Log.Error($"[ui] DynamicClassifyScrollView on '{Name}' needs a scroll area with content, an entry and a heading template.");
            return;
        }
        var view = scrollRect.Viewport ?? GetComponent<UIRect>()!;
        displayRect = new Rect(Vector2.Zero, view.Rect.size);
        itemPool = GameObjectPool.ForTemplate(content, itemTemplate);
        classifyPool = GameObjectPool.ForTemplate(content, classifyTemplate);
        scrollRect.Vertical = Vertical;
        scrollRect.Horizontal = !Vertical;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        scrollRect.OnValueChanged.AddListener(onScroll);
    }

    protected override void OnDestroy()
    {
        if (scrollRect != null) scrollRect.OnValueChanged.RemoveAllListeners();
    }

    /// <summary>
    /// Lays out <paramref name="entries"/> by group. Null hides every view and keeps the headings
    /// and entries; their links to the hidden views are dropped, since those views go back to
    /// the pool and may be lent to others.
    /// </summary>
    public void SetData(IReadOnlyList<IClassifyData>? entries)
    {
        itemPool?.resetAllTarget();
        classifyPool?.resetAllTarget();
        if (entries == null)
        {
            if (classifyItemRects != null)
                for (int i = 0; i < classifyItemRects.Count; i++)
                {
                    var h = classifyItemRects.GetAt(i).Value;
                    h.item = null;
                    foreach (var e in h.children) ((ItemRect)e).item = null;
                    h.shownFirst = 0; h.shownLast = -1;
                }
            return;
        }
        if (content == null || classifyPool == null || itemTemplate == null || classifyTemplate == null) return;
        displayRect.x = 0; displayRect.y = 0;
        var headings = new OrderedDictionary<string, ItemRect>(StringComparer.Ordinal);
        classifyItemRects = headings;
        var next = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var headSize = SizeOf(classifyTemplate);
        var entrySize = SizeOf(itemTemplate);
        var headStep = Step(headSize);
        var entryStep = Step(entrySize);
        var p = Vector2.Zero;
        foreach (var e in entries)
        {
            var k = e.Classify ?? "";
            if (!headings.TryGetValue(k, out var heading))
            {
                next[k] = headStep;
                heading = new ItemRect { data = k, localRect = new Rect(p, headSize.size) };
                var view = classifyPool.getIdleTarget<BaseItemView>();
                view.SceneObject.SetParent(content.SceneObject);
                view.SetData(k);
                view.SceneObject.Name = e.ID ?? "";
                heading.item = view;
                headings.Add(k, heading);
                PlaceAt(view, heading.localRect);
                p += headStep;
            }
            var at = next[k];
            var node = new ItemRect { data = e, localRect = new Rect(at, entrySize.size) };
            node.SetParent(heading);
            next[k] = at + entryStep;
        }
        for (int i = 0; i < headings.Count; i++)
        {
            var h = headings.GetAt(i).Value;
            var r = h.children.Count > 0 ? ((ItemRect)h.children[0]).localRect : default;
            for (int c = 1; c < h.children.Count; c++) r = Union(r, ((ItemRect)h.children[c]).localRect);
            h.childrenRect = r;
        }
        UpdateContentSize();
        StartRoutine(RestorePosition(normalizedPos));
        foreach (var k in selectedClassifys)
        {
            if (string.IsNullOrEmpty(k) || !headings.TryGetValue(k, out var h) || h.isExpand) continue;
            h.isExpand = true;
            DropDown(h, +1);
            h.item?.OnSelected(true);
        }
        UpdateVisibility();
    }

    IEnumerator RestorePosition(Vector2 pos)
    {
        yield return null;
        if (scrollRect == null) yield break;
        scrollRect.NormalizedPosition = pos;
        // The content may not have moved (new data at the old place), and then no change is
        // reported; the window must follow all the same.
        OnScroll(scrollRect.NormalizedPosition);
    }

    /// <summary>Opens or closes the group <paramref name="classify"/>; a key without a heading does nothing.</summary>
    public void ExpandClassify(string classify)
    {
        if (classifyItemRects == null || classify == null || !classifyItemRects.TryGetValue(classify, out var h)) return;
        h.isExpand = !h.isExpand;
        if (!h.isExpand)
        {
            selectedClassifys.Remove(classify);
            DropDown(h, -1);
        }
        else
        {
            if (!selectedClassifys.Contains(classify)) selectedClassifys.Add(classify);
            DropDown(h, +1);
        }
        h.item?.OnSelected(h.isExpand);
        UpdateVisibility();
    }

    public void SetSelectedData(object? entry) => selectedData = entry;

    /// <summary>Asks every entry view in use to refresh from its data.</summary>
    public void UpdateActiveItems() => itemPool?.ForEachActive(updateUI);

    /// <summary>Moves every heading after <paramref name="h"/> by its group's extent (sign +1 down, -1 up).</summary>
    void DropDown(ItemRect h, int sign)
    {
        var d = Step(h.childrenRect) * sign;
        var headings = classifyItemRects!;
        for (int i = 0; i < headings.Count; i++)
        {
            var o = headings.GetAt(i).Value;
            bool after = Vertical ? o.localRect.y > h.localRect.y : o.localRect.x > h.localRect.x;
            if (!after) continue;
            o.localRect.x += d.X; o.localRect.y += d.Y;
            if (o.item != null) PlaceAt(o.item, o.localRect);
        }
        UpdateContentSize();
    }

    /// <summary>The bounding box of every heading, an expanded one together with its entries.</summary>
    public void UpdateContentSize()
    {
        if (content == null || classifyItemRects == null || classifyItemRects.Count == 0) return;
        Rect box = default;
        for (int i = 0; i < classifyItemRects.Count; i++)
        {
            var h = classifyItemRects.GetAt(i).Value;
            var r = h.localRect;
            if (h.isExpand && h.children.Count > 0)
            {
                var u = Union(new Rect(Vector2.Zero, r.size), h.childrenRect);
                r = new Rect(u.position + r.position, u.size);
            }
            box = i == 0 ? r : Union(box, r);
        }
        content.SizeDelta = box.size;
    }

    static Rect Union(Rect a, Rect b) => Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    static void PlaceAt(BaseItemView view, Rect r) => view.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(r.x, -r.y);

    void OnScroll(Vector2 v)
    {
        normalizedPos = v;
        if (content == null) return;
        var c = content.Rect.size;
        displayRect.y = (1 - v.Y) * (c.Y - displayRect.height);
        displayRect.x = v.X * (c.X - displayRect.width);
        UpdateVisibility();
    }

    /// <summary>
    /// Lends views to the entries of expanded groups inside the window and takes them back from
    /// the rest. Entries of a group lie at one forward step, so each group's run inside the window
    /// is found by bisection and only that run and the previous one are visited.
    /// </summary>
    void UpdateVisibility()
    {
        var headings = classifyItemRects;
        if (headings == null || itemPool == null) return;
        var window = new Rect(MathF.Max(0, displayRect.x), MathF.Max(0, displayRect.y), displayRect.width, displayRect.height);
        Span<int> runs = stackalloc int[4];
        for (int i = 0; i < headings.Count; i++)
        {
            var h = headings.GetAt(i).Value;
            int first = 0, last = -1;
            // A heading without a view (hidden by null data) shows no entries either.
            if (h.isExpand && h.item != null) FindRun(h, window, out first, out last);
            h.nextFirst = first; h.nextLast = last;
        }
        // Views are taken back before any is lent, so a jump needs no more copies than a screenful.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < headings.Count; i++)
            {
                var h = headings.GetAt(i).Value;
                int a0 = h.shownFirst, a1 = Math.Min(h.shownLast, h.children.Count - 1);
                int k = RecyclingStrip.Union(a0, a1, h.nextFirst, h.nextLast, runs);
                for (int r = 0; r < k; r += 2) Visit(h, runs[r], runs[r + 1], window, lending: pass == 1);
            }
        for (int i = 0; i < headings.Count; i++)
        {
            var h = headings.GetAt(i).Value;
            h.shownFirst = h.nextFirst; h.shownLast = h.nextLast;
        }
    }

    void Visit(ItemRect h, int from, int to, Rect window, bool lending)
    {
        for (int i = from; i <= to; i++)
        {
            var e = (ItemRect)h.children[i];
            bool visible = h.isExpand && h.item != null && World(h, e).Overlaps(window);
            if (visible != lending) continue;
            if (visible)
            {
                if (e.item == null)
                {
                    var view = itemPool!.getIdleTarget<BaseItemView>();
                    view.SceneObject.SetParent(h.item!.SceneObject);
                    e.item = view;
                    view.SetData(e.data);
                    if (selectedData != null && ReferenceEquals(selectedData, e.data)) view.OnSelected(true);
                }
                PlaceAt(e.item, e.localRect);
            }
            else if (e.item != null)
            {
                if (EngineObject.Exists(e.item)) e.item.SceneObject.SetActive(false);
                e.item = null;
            }
        }
    }

    static Rect World(ItemRect h, ItemRect e) => new(h.localRect.x + e.localRect.x, h.localRect.y + e.localRect.y, e.localRect.width, e.localRect.height);

    void FindRun(ItemRect h, Rect w, out int first, out int last)
    {
        var list = h.children;
        int n = list.Count;
        first = 0; last = -1;
        if (n == 0) return;
        var r0 = World(h, (ItemRect)list[0]);
        // Entries share the cross-axis extent of the first.
        if (Vertical ? !(r0.xMax > w.xMin && r0.xMin < w.xMax) : !(r0.yMax > w.yMin && r0.yMin < w.yMax)) return;
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var r = World(h, (ItemRect)list[mid]);
            if (Vertical ? r.yMax <= w.yMin : r.xMax <= w.xMin) lo = mid + 1; else hi = mid;
        }
        first = lo;
        hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var r = World(h, (ItemRect)list[mid]);
            if (Vertical ? r.yMin >= w.yMax : r.xMin >= w.xMax) hi = mid; else lo = mid + 1;
        }
        last = lo - 1;
    }
}
