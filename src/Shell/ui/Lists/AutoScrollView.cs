using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A recycling list whose items line up on a centre marker: after every drag the nearest item
/// glides onto the marker (0.5 s) and is then reported through <see cref="onSelected"/>. The
/// content is long enough that the first and the last item can both reach the marker.
/// </summary>
public class AutoScrollView : RecyclingScrollList<AutoScrollView.ItemRect>
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public class ItemRect : ListItemRect { }

    public Direction direction = Direction.Horizontal;

    /// <summary>The centre marker; the size of its parent rectangle enters the layout.</summary>
    public UIRect? center;

    /// <summary>Raised with the item's view when a glide onto it has finished.</summary>
    public EngineEvent<BaseItemView> onSelected = new();

    ItemRect? _curItem;
    Tween? glide;

    protected override bool IsVertical => direction == Direction.Vertical;

    /// <summary>The current (selected) record; setting it glides it onto the marker and selects it.</summary>
    public ItemRect? curItem
    {
        get => _curItem;
        set
        {
            if (value == null || scrollRect == null || content == null || center == null) return;
            _curItem = value;
            var r = value;
            var c = center.AnchoredPosition;
            var csize = content.Rect.size;
            float end;
            if (direction == Direction.Vertical)
            {
                float t = (r.rect.position - r.rect.size / 2 - c).Y;
                end = t / (csize.Y - displayRect.height) + 1;
            }
            else
            {
                float t = (r.rect.position + r.rect.size / 2 - c).X;
                end = t / (csize.X - displayRect.width);
            }
            // A newer glide replaces the one under way; two would fight over the position.
            glide?.Kill();
            glide = direction == Direction.Vertical
                ? scrollRect.VerticalNormalizedPositionTo(end, 0.5f)
                : scrollRect.HorizontalNormalizedPositionTo(end, 0.5f);
            glide.OnComplete(() =>
            {
                glide = null;
                if (r.item != null)
                {
                    r.item.OnSelected(true);
                    onSelected.Invoke(r.item);
                }
            });
        }
    }

    protected override void OnCreate()
    {
        if (!SetUpArea()) return;
        var view = scrollRect!.Viewport ?? GetComponent<UIRect>()!;
        Log.InfoFormat("[ui] AutoScrollView viewport {0}", view.Rect.size);
        var a = direction == Direction.Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        content!.AnchorMin = content.AnchorMax = a;
        content.Pivot = a;
        if (center != null) SetAnchorKeepingPlace(center, a);
        ListenToScroll();
        var trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.EndDrag, _ => curItem = Nearest());
        trigger.AddListener(EventTriggerType.BeginDrag, _ => OnBeginDrag());
        displayRect.x = 0; displayRect.y = 0;
        scrollRect.VerticalNormalizedPosition = 1;
        scrollRect.HorizontalNormalizedPosition = 0;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onSelected.RemoveAllListeners();
    }

    void OnBeginDrag()
    {
        // The player takes over: a glide still under way would pull against the finger.
        glide?.Kill();
        glide = null;
        if (_curItem?.item != null) _curItem.item.OnSelected(false);
    }

    /// <summary>Lays out <paramref name="list"/> and glides to the current entry (the first when it is not in the list).</summary>
    public void SetData(IList? list)
    {
        itemPool?.resetAllTarget();
        if (list == null || list.Count == 0 || content == null || center == null)
        {
            MakeRecords(Array.Empty<object>(), _ => default);
            _curItem = null;
            return;
        }
        var size = TemplateSize;
        float w = size.X, h = size.Y;
        var c = center.AnchoredPosition;
        var P = center.ParentSize;
        var p = new Vector2(c.X - w / 2, c.Y + h / 2);
        var start = p;
        var step = new Vector2(w + spacing, -(h + spacing));
        bool vertical = direction == Direction.Vertical;
        MakeRecords(list, i => vertical
            ? new Rect(0, start.Y + step.Y * i, w, h)
            : new Rect(start.X + step.X * i, 0, w, h));
        p = start + step * list.Count;
        p += new Vector2(P.X - c.X - w / 2, -(P.Y + c.Y - h / 2));
        content.SizeDelta = vertical ? new Vector2(w, -p.Y) : new Vector2(p.X, h);
        UpdateVisibility();

        // The entry that was current stays current when the new list still holds it.
        ItemRect next = itemDatas![0];
        if (_curItem?.data is { } was)
            foreach (var r in itemDatas)
                if (Equals(r.data, was)) { next = r; break; }
        curItem = next;
    }

    /// <summary>Glides to the record at <paramref name="index"/>; out of range does nothing.</summary>
    public void SetSelected(int index)
    {
        if (itemDatas != null && index >= 0 && index < itemDatas.Count) curItem = itemDatas[index];
    }

    protected override void Place(BaseItemView view, ItemRect r)
    {
        var rt = view.GetComponent<UIRect>()!;
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(r.rect.x, r.rect.y);
        SetPivotKeepingPlace(rt, new Vector2(0.5f, 0.5f));
    }

    /// <summary>The record nearest the marker, by bisection over squared distances from the content origin.</summary>
    public ItemRect? Nearest()
    {
        var list = itemDatas;
        if (list == null || list.Count == 0 || center == null) return null;
        if (list.Count == 1) return list[0];
        var first = list[0].rect;
        var o = direction == Direction.Horizontal ? new Vector2(first.width / 2, 0) : new Vector2(0, -first.height / 2);
        float m = (displayRect.position + center.AnchoredPosition).LengthSquared();
        float Q(int i) => (list[i].rect.position + o).LengthSquared();
        int lo = 0, hi = list.Count - 1;
        while (true)
        {
            if (hi - lo <= 1) return m - Q(lo) > Q(hi) - m ? list[hi] : list[lo];
            int mid = lo + (hi - lo) / 2;
            if (Q(mid) < m) { lo = mid; if (mid == hi) return list[mid]; }
            else hi = mid;
        }
    }

    /// <summary>Moves the anchors to <paramref name="a"/> without moving the rectangle.</summary>
    public static void SetAnchorKeepingPlace(UIRect r, Vector2 a)
    {
        r.AnchoredPosition += (r.AnchorMin - a) * r.ParentSize;
        r.AnchorMin = r.AnchorMax = a;
    }

    /// <summary>Moves the pivot to <paramref name="q"/> without moving the rectangle.</summary>
    public static void SetPivotKeepingPlace(UIRect r, Vector2 q)
    {
        var d = q - r.Pivot;
        r.Pivot = q;
        r.AnchoredPosition += d * r.Rect.size;
    }
}
