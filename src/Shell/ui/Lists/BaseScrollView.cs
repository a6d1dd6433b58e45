using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A plain recycling list on a scroll area's object: items of the template's size stacked one
/// after another with <see cref="RecyclingScrollList{TRecord}.spacing"/> between them, from the
/// content's top-left corner downward (vertical) or rightward (horizontal).
/// </summary>
public class BaseScrollView : RecyclingScrollList<BaseScrollView.ItemRect>
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public class ItemRect : ListItemRect { }

    public Direction direction = Direction.Vertical;

    protected override bool IsVertical => direction == Direction.Vertical;

    protected override void OnCreate()
    {
        if (!SetUpArea()) return;
        content!.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        ListenToScroll();
    }

    /// <summary>Lays out <paramref name="list"/> (null only returns every view to the pool).</summary>
    public void SetData(IList? list)
    {
        itemPool?.resetAllTarget();
        if (list == null) { ForgetViews(); return; }
        if (content == null) return;
        displayRect.x = 0; displayRect.y = 0;
        var size = TemplateSize;
        var step = direction == Direction.Vertical ? new Vector2(0, -(size.Y + spacing)) : new Vector2(size.X + spacing, 0);
        MakeRecords(list, i => new Rect(step.X * i, step.Y * i, size.X, size.Y));
        UpdateContentSize();
        if (direction == Direction.Vertical) scrollRect!.VerticalNormalizedPosition = 1;
        else scrollRect!.HorizontalNormalizedPosition = 0;
        UpdateVisibility();
    }

    /// <summary>
    /// Content = template size + step x (count - 1). An empty list gets the template's size: the
    /// formula would make it one spacing smaller than an item.
    /// </summary>
    public void UpdateContentSize()
    {
        if (content == null) return;
        var size = TemplateSize;
        int n = Math.Max(1, itemDatas?.Count ?? 0);
        var step = direction switch
        {
            Direction.Vertical => new Vector2(0, size.Y + spacing),
            Direction.Horizontal => new Vector2(size.X + spacing, 0),
            _ => Vector2.Zero,
        };
        content.SizeDelta = size + step * (n - 1);
    }

    protected override void Place(BaseItemView view, ItemRect r) =>
        view.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(r.rect.x, r.rect.y);
}
