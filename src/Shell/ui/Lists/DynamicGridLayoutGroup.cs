using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// Lays out a long list as a grid of equal cells inside a scroll area and lends pooled views
/// only to the cells inside the lending window: the visible window grown by
/// <see cref="buffer"/> about its centre, so a margin of cells is ready before it scrolls in.
/// The number of columns (vertical scrolling) or rows (horizontal) follows from the viewport,
/// the cell size, the spacing and the margins; the block is aligned across the scroll axis.
/// </summary>
public class DynamicGridLayoutGroup : Component
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public class ItemRect : ListItemRect { }

    /// <summary>Inner margins of the content.</summary>
    public RectOffset Padding = new();
    public Direction direction = Direction.Vertical;

    /// <summary>Cell size; also forced onto the template.</summary>
    public Vector2 itemSize = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 spacing = new(8, 8);

    /// <summary>Size of the lending window as a multiple of the viewport.</summary>
    public float buffer = 2;

    /// <summary>Placement of the cell block across the scroll axis (only that part counts).</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    public ScrollArea? scrollRect;
    public UIRect? itemTemplate;

    /// <summary>Visible window in content coordinates (y = top edge, growing upward).</summary>
    public Rect displayRect;

    /// <summary>Grid dimensions: x = rows, y = columns.</summary>
    public Vector2 gride;

    public GameObjectPool? itemPool;
    public List<ItemRect>? itemList;

    /// <summary>Alignment shift of the block.</summary>
    public Vector2 offset;

    public object? selectedData;
    public bool IsInit;

    readonly Action<Vector2> onScroll;
    int shownLine0, shownLine1 = -1, shownCross0, shownCross1 = -1;

    public DynamicGridLayoutGroup() => onScroll = OnScroll;

    bool Vertical => direction == Direction.Vertical;

    UIRect? Content => scrollRect?.Content;

    /// <summary>Set-up; runs once (the first <see cref="SetData"/> runs it when nobody did).</summary>
    public void Init()
    {
        if (IsInit) return;
        var content = Content;
        if (scrollRect == null || content == null || itemTemplate == null)
        {
            Log.Error($"[ui] DynamicGridLayoutGroup on '{Name}' needs a scroll area with content and an item template.");
            return;
        }
        IsInit = true;
        var view = scrollRect.Viewport ?? scrollRect.GetComponent<UIRect>()!;
        var vs = view.Rect.size;
        displayRect = new Rect(0, 0, vs.X, vs.Y);

        itemPool = GameObjectPool.ForTemplate(content, itemTemplate);
        itemTemplate.SetSizeWithCurrentAnchors(RectAxis.Horizontal, itemSize.X);
        itemTemplate.SetSizeWithCurrentAnchors(RectAxis.Vertical, itemSize.Y);

        scrollRect.OnValueChanged.AddListener(onScroll);

        int a = (int)alignment;
        var pad = Padding;
        if (Vertical)
        {
            scrollRect.Vertical = true; scrollRect.Horizontal = false;
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
            content.SetOffsets(Vector2.Zero, Vector2.Zero);
            content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = Vector2.Zero;
            float room = spacing.X + vs.X - pad.Left - pad.Right;
            int c = (int)MathF.Floor(room / (spacing.X + itemSize.X));
            gride = new Vector2(0, c);
            float free = room - (itemSize.X + spacing.X) * c;
            offset = a is 1 or 4 or 7 ? new Vector2(free / 2, 0) : a is 2 or 5 or 8 ? new Vector2(free, 0) : Vector2.Zero;
        }
        else
        {
            scrollRect.Horizontal = true; scrollRect.Vertical = false;
            content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1);
            content.SetOffsets(Vector2.Zero, Vector2.Zero);
            content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = Vector2.Zero;
            // Unlike the column count, no spacing is added to the height available to rows.
            int r = (int)MathF.Floor((vs.Y - pad.Top - pad.Bottom) / (itemSize.Y + spacing.Y));
            gride = new Vector2(r, 0);
            float free = spacing.Y + vs.Y - pad.Top - pad.Bottom - (itemSize.Y + spacing.Y) * r;
            offset = a is 3 or 4 or 5 ? new Vector2(0, free / 2) : a is 6 or 7 or 8 ? new Vector2(0, free) : Vector2.Zero;
        }
    }

    /// <summary>Cells across the scroll axis: columns for vertical grids, rows for horizontal ones.</summary>
    int Across
    {
        get
        {
            // A viewport too small for one whole cell still shows one line of cells (overflowing).
            int n = (int)(Vertical ? gride.Y : gride.X);
            return Math.Max(1, n);
        }
    }

    /// <summary>Lays out <paramref name="list"/>; null only hides every view.</summary>
    public void SetData(IList? list)
    {
        Init();
        if (!IsInit) return;
        itemPool!.resetAllTarget();
        if (list == null)
        {
            if (itemList != null) foreach (var cell in itemList) { cell.isVisable = false; cell.item = null; }
            ResetShown();
            return;
        }
        int n = Across, count = list.Count;
        var cells = new List<ItemRect>(count);
        for (int i = 0; i < count; i++)
        {
            int row = Vertical ? i / n : i % n;
            int column = Vertical ? i % n : i / n;
            cells.Add(new ItemRect
            {
                rect = new Rect((itemSize.X + spacing.X) * column, -(itemSize.Y + spacing.Y) * row, itemSize.X, itemSize.Y),
                data = list[i],
            });
        }
        itemList = cells;
        ResetShown();
        int lines = (count + n - 1) / n;
        var content = Content!;
        if (Vertical)
        {
            gride = new Vector2(lines, n);
            content.SizeDelta = new Vector2(0, (itemSize.Y + spacing.Y) * lines + Padding.Top + Padding.Bottom);
            if (displayRect.y == 0) scrollRect!.VerticalNormalizedPosition = 1;
        }
        else
        {
            gride = new Vector2(n, lines);
            content.SizeDelta = new Vector2((itemSize.X + spacing.X) * lines + Padding.Left + Padding.Right, 0);
            if (displayRect.x == 0) scrollRect!.HorizontalNormalizedPosition = 0;
        }
        UpdateVisibility();
    }

    public void SetSelectedData(object? entry) => selectedData = entry;

    void ResetShown() { shownLine0 = 0; shownLine1 = -1; shownCross0 = 0; shownCross1 = -1; }

    void OnScroll(Vector2 v)
    {
        var content = Content;
        if (content == null) return;
        var c = content.Rect.size;
        if (Vertical) displayRect.y = -((1 - v.Y) * (c.Y - displayRect.height));
        else displayRect.x = v.X * (c.X - displayRect.width);
        UpdateVisibility();
    }

    /// <summary>The visible window grown by <see cref="buffer"/> about its centre.</summary>
    public Rect LendingWindow
    {
        get
        {
            var d = displayRect;
            return new Rect(d.x - d.width * (buffer - 1) / 2, d.y + d.height * (buffer - 1) / 2, d.width * buffer, d.height * buffer);
        }
    }

    /// <summary>
    /// Lends views to the cells that came into the lending window and takes them back from those
    /// that left. The cells meeting the window form a block of lines (along the scroll axis) by
    /// cells across; only the cells of the old and the new block are visited, in index order.
    /// </summary>
    void UpdateVisibility()
    {
        var cells = itemList;
        if (cells == null || itemPool == null) return;
        var w = LendingWindow;
        int n = Across, count = cells.Count;
        int lines = (count + n - 1) / n;
        int line0 = 0, line1 = -1, cross0 = 0, cross1 = -1;
        if (count > 0)
        {
            RecyclingStrip.Bisect(cells, 0, n, lines, w, Vertical, out line0, out line1);
            RecyclingStrip.Bisect(cells, 0, 1, Math.Min(n, count), w, !Vertical, out cross0, out cross1);
            if (cross1 < cross0) line1 = line0 - 1;
        }
        Span<int> runs = stackalloc int[4];
        int k = RecyclingStrip.Union(shownLine0, shownLine1, line0, line1, runs);
        int c0 = Math.Min(shownCross1 < shownCross0 ? cross0 : shownCross0, cross1 < cross0 ? shownCross0 : cross0);
        int c1 = Math.Max(shownCross1 < shownCross0 ? cross1 : shownCross1, cross1 < cross0 ? shownCross1 : cross1);
        // Views are taken back before any is lent, so a jump needs no more copies than a screenful.
        for (int pass = 0; pass < 2; pass++)
            for (int r = 0; r < k; r += 2)
                for (int line = runs[r]; line <= Math.Min(runs[r + 1], lines - 1); line++)
                    for (int across = c0; across <= c1; across++)
                    {
                        int i = line * n + across;
                        if (i < count) Visit(cells[i], w, lending: pass == 1);
                    }
        shownLine0 = line0; shownLine1 = line1; shownCross0 = cross0; shownCross1 = cross1;
    }

    void Visit(ItemRect cell, in Rect w, bool lending)
    {
        bool meets = RecyclingStrip.Meets(cell.rect, w);
        if (meets != lending) return;
        if (meets && cell.item == null)
        {
            cell.isVisable = true;
            var view = itemPool!.getIdleTarget<BaseItemView>();
            cell.item = view;
            view.GetComponent<UIRect>()!.AnchoredPosition =
                new Vector2(offset.X + cell.rect.x + Padding.Left, cell.rect.y - Padding.Top - offset.Y);
            view.SetData(cell.data);
            if (selectedData != null && ReferenceEquals(selectedData, cell.data)) view.OnSelected(true);
        }
        else if (!meets && cell.isVisable) RecyclingStrip.Release(cell);
    }

    protected override void OnDestroy()
    {
        if (scrollRect != null) scrollRect.OnValueChanged.RemoveListener(onScroll);
    }
}
