using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What the recycling lists share: the scroll area and its content, a pool of item views made
/// from the template, one record per entry with its rectangle computed up front, and the
/// visible window derived from the normalised scroll position. Views are lent only to records
/// whose rectangle meets the window and are pushed their data only when lent.
/// </summary>
public abstract class RecyclingScrollList<TRecord> : Component where TRecord : ListItemRect, new()
{
    /// <summary>Template item; its size is every item's size.</summary>
    public UIRect? itemTemplate;

    /// <summary>Gap between neighbouring items.</summary>
    public float spacing = 10;

    public ScrollArea? scrollRect;
    public UIRect? content;
    public GameObjectPool? itemPool;

    /// <summary>One record per entry; null until the first data.</summary>
    public List<TRecord>? itemDatas;

    /// <summary>Visible window in content coordinates: x, y its top-left corner, the viewport's size.</summary>
    public Rect displayRect;

    readonly RecyclingStrip strip = new();
    readonly Action<TRecord> lend;
    readonly Action<Vector2> onScroll;
    static readonly Action<BaseItemView> updateUI = v => v.UpdateUI();

    protected RecyclingScrollList()
    {
        lend = Lend;
        onScroll = OnScroll;
    }

    /// <summary>Scrolls vertically (else horizontally).</summary>
    protected abstract bool IsVertical { get; }

    protected Vector2 TemplateSize => itemTemplate?.Rect.size ?? Vector2.Zero;

    /// <summary>Places a view that has just been lent to <paramref name="record"/>.</summary>
    protected abstract void Place(BaseItemView view, TRecord record);

    /// <summary>
    /// Finds the scroll area and content, makes the pool on the content from the template and
    /// puts the template at the top-left; false (logged) when the object is not wired for it.
    /// </summary>
    protected bool SetUpArea()
    {
        scrollRect = GetComponent<ScrollArea>();
        content = scrollRect?.Content;
        if (scrollRect == null || content == null || itemTemplate == null)
        {
            Log.Error($"[ui] {GetType().Name} on '{Name}' needs a scroll area with content and an item template.");
            return false;
        }
        var view = scrollRect.Viewport ?? GetComponent<UIRect>()!;
        var size = view.Rect.size;
        displayRect = new Rect(0, 0, size.X, size.Y);
        itemPool = GameObjectPool.ForTemplate(content, itemTemplate);
        scrollRect.Vertical = IsVertical;
        scrollRect.Horizontal = !IsVertical;
        return true;
    }

    protected void ListenToScroll() => scrollRect!.OnValueChanged.AddListener(onScroll);

    protected override void OnDestroy()
    {
        if (scrollRect != null) scrollRect.OnValueChanged.RemoveAllListeners();
    }

    /// <summary>New records from <paramref name="list"/>, placed by <paramref name="rectOf"/> (entry index to rectangle).</summary>
    protected void MakeRecords(IList list, Func<int, Rect> rectOf)
    {
        var records = new List<TRecord>(list.Count);
        for (int i = 0; i < list.Count; i++)
            records.Add(new TRecord { rect = rectOf(i), data = list[i], isVisable = false });
        itemDatas = records;
        strip.Reset();
    }

    /// <summary>
    /// Every view went back to the pool while the records stay: their links are dropped, since
    /// those views may now be lent to others.
    /// </summary>
    protected void ForgetViews()
    {
        if (itemDatas == null) return;
        foreach (var r in itemDatas) { r.isVisable = false; r.item = null; }
        strip.Reset();
    }

    /// <summary>The scroll listener: the window follows the normalised position.</summary>
    protected virtual void OnScroll(Vector2 v)
    {
        if (content == null) return;
        var c = content.Rect.size;
        displayRect.y = -((1 - v.Y) * (c.Y - displayRect.height));
        displayRect.x = v.X * (c.X - displayRect.width);
        UpdateVisibility();
    }

    /// <summary>Lends views to the records that came into the window and takes them back from those that left.</summary>
    protected void UpdateVisibility()
    {
        if (itemDatas == null || itemPool == null) return;
        strip.Update(itemDatas, displayRect, IsVertical, lend);
    }

    void Lend(TRecord r)
    {
        var view = itemPool!.getIdleTarget<BaseItemView>();
        r.item = view;
        r.isVisable = true;
        Place(view, r);
        view.SetData(r.data);
    }

    /// <summary>Asks every view in use to refresh from its data.</summary>
    public void UpdateActiveItems() => itemPool?.ForEachActive(updateUI);

    /// <summary>The number of views lent now (the pool's active copies).</summary>
    public int ActiveViewCount
    {
        get
        {
            if (itemPool == null) return 0;
            int n = 0;
            foreach (var c in itemPool.targetlist) if (EngineObject.Exists(c) && c.SceneObject.ActiveSelf) n++;
            return n;
        }
    }
}
