using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using UIExtend;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    public class ItemTable { public ItemDef[]? items; }

    public class ItemDef
    {
        public int id;
        public string? name;
        public string? icon;
        public string? desc;
        /// <summary>Which of the bag's tabs shows it besides "全部".</summary>
        public string? kind;
    }

    public class BagTable { public BagSlot[]? slots; }

    /// <summary>One slot of the bag: what it holds and how many.</summary>
    public class BagSlot
    {
        public int slot;
        public int item;
        public int count;

        // Filled in from the item table when the bag is read.
        [JsonIgnore] public ItemDef? def;
        [JsonIgnore] public Sprite? icon;
    }

    /// <summary>
    /// The bag: 1,000 slots from the bag table in a grid that lends cell views only around what
    /// is visible. A click selects a slot (gold frame) and shows it on the right.
    /// </summary>
    public class UIPackageView : ListView
    {
        public const string Title = "背包";
        static readonly Vector2 Viewport = new(700, 500);

        /// <summary>The tabs in the title bar: everything, then one per item kind.</summary>
        public static readonly string[] Tabs = ["全部", "装备", "消耗", "杂物"];

        public DynamicGridLayoutGroup? Grid { get; private set; }
        public BagSlot? Selected { get; private set; }
        public IReadOnlyList<BagSlot> Slots => slots;
        /// <summary>The slots of the tab that is on, as the grid shows them.</summary>
        public IReadOnlyList<BagSlot> Shown => shown;
        public StatusItemGroup? TabGroup { get; private set; }

        List<BagSlot> slots = new();
        List<BagSlot> shown = new();
        TextLabel? status, detailName, detailText;
        Image? detailIcon;
        ScrollArea? area;
        int loggedRow = -1, loggedCopies = -1;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIPackageView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            if (Body() is not { } window) return;
            area = ListUi.ScrollArea(window, "BagScroll", new Vector2(24, -76), Viewport);
            var template = BagItemView.Template(area.Content!.SceneObject);

            var side = ListUi.Box(window, "Detail", new Vector2(-24, -76), new Vector2(340, 540), ListUi.Row, new Vector2(1, 1)).SceneObject;
            detailIcon = ListUi.Box(side, "Icon", new Vector2(0, -30), new Vector2(128, 128), Color.White, new Vector2(0.5f, 1));
            detailIcon.Enabled = false;
            detailName = ListUi.Label(side, "Name", new Vector2(0, -176), new Vector2(300, 44), "", 32, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            detailText = ListUi.Label(side, "Text", new Vector2(0, -230), new Vector2(300, 200), "点击物品查看详情", 24, ListUi.Dim, TextAnchor.UpperCenter, new Vector2(0.5f, 1));
            detailText.Wrap = true;
            status = Status;

            var grid = area.Content.SceneObject.AddComponent<DynamicGridLayoutGroup>();
            grid.scrollRect = area;
            grid.itemTemplate = template;
            grid.itemSize = new Vector2(100, 100);
            grid.spacing = new Vector2(8, 8);
            grid.Padding = new RectOffset(8, 8, 8, 8);
            grid.alignment = TextAnchor.UpperCenter;
            Grid = grid;
            TabGroup = ListUi.Tabs(window, new Vector2(180, -14), new Vector2(110, 48), 118, 24, Tabs, ShowKind);

            ListUi.LoadAtlas(atlas => ListUi.LoadTable<ItemTable>("Items.json", items => ListUi.LoadTable<BagTable>("Bag.json", bag =>
            {
                if (!EngineObject.Exists(this)) return;
                if (atlas == null || items?.items == null || bag?.slots == null)
                {
                    if (status != null) status.Text = "背包数据加载失败";
                    return;
                }
                var defs = items.items.ToDictionary(d => d.id);
                foreach (var s in bag.slots)
                {
                    s.def = defs.GetValueOrDefault(s.item);
                    s.icon = s.def?.icon is { } name ? atlas.GetSprite(name) : null;
                }
                BagItemView.Slot = atlas.GetSprite("slot");
                BagItemView.Frame = atlas.GetSprite("frame");
                slots = bag.slots.ToList();
                shown = slots;
                grid.SetData(shown);
                if (status != null) status.Text = string.Format("共 {0} 格", slots.Count);
                Log.InfoFormat("[bag] 背包已打开: {0} 格, {1} 列", slots.Count, grid.gride.Y);
            })));
        }

        /// <summary>Shows the slots of tab <paramref name="tag"/> (0: all) from the top of the grid.</summary>
        void ShowKind(int tag)
        {
            if (Grid == null || area == null || slots.Count == 0) return;  // the first switch comes before the bag is read
            string? kind = tag > 0 && tag < Tabs.Length ? Tabs[tag] : null;
            shown = kind == null ? slots : slots.Where(s => s.def?.kind == kind).ToList();
            Grid.SetData(shown);
            area.VerticalNormalizedPosition = 1;
            if (Selected != null) Grid.itemPool?.ForEachActive<BagItemView>(v => v.OnSelected(ReferenceEquals(v.Data, Selected)));
            if (status != null) status.Text = kind == null ? string.Format("共 {0} 格", slots.Count) : string.Format("{0} {1} 格", kind, shown.Count);
            Log.InfoFormat("[bag] 分页 {0}: {1} 格", Tabs[Math.Clamp(tag, 0, Tabs.Length - 1)], shown.Count);
        }

        /// <summary>Selects <paramref name="slot"/>: the frame moves to its cell and the detail panel shows it.</summary>
        public void Select(BagSlot slot)
        {
            Selected = slot;
            Grid!.SetSelectedData(slot);
            Grid.itemPool?.ForEachActive<BagItemView>(v => v.OnSelected(ReferenceEquals(v.Data, slot)));
            detailIcon!.Sprite = slot.icon;
            detailIcon.Enabled = slot.icon != null;
            detailName!.Text = string.Format("{0} ×{1}", slot.def?.name ?? "?", slot.count);
            detailText!.Text = slot.def?.desc ?? "";
            Log.InfoFormat("[bag] 选中第 {0} 格: {1} ×{2}", slot.slot, slot.def?.name, slot.count);
        }

        protected override void OnUpdate()
        {
            // Once the grid rests, say which row is at the top and how many cell objects exist.
            if (Grid?.itemPool == null || area == null || slots.Count == 0) return;
            if (area.IsDragging || area.Velocity != Vector2.Zero) return;
            int row = (int)MathF.Max(0, MathF.Floor((-Grid.displayRect.y) / (Grid.itemSize.Y + Grid.spacing.Y)));
            int copies = Grid.itemPool.targetlist.Count;
            if (row == loggedRow && copies == loggedCopies) return;
            loggedRow = row; loggedCopies = copies;
            Log.InfoFormat("[bag] 顶行 {0}, 物品对象 {1}", row, copies);
        }
    }

    /// <summary>A bag cell: slot background, icon, count, and the gold frame when selected.</summary>
    public class BagItemView : BaseItemView
    {
        public static Sprite? Slot, Frame;

        public BagSlot? Data { get; private set; }

        Image? icon, frame;
        TextLabel? count;

        /// <summary>The cell template under the grid's content (its copies find their parts by name).</summary>
        public static UIRect Template(SceneObject content)
        {
            var rt = ListUi.Child(content, "BagItem", Vector2.Zero, new Vector2(100, 100));
            var back = rt.AddComponent<Image>();
            back.Color = Color.White;
            var button = rt.AddComponent<Button>();
            button.TargetGraphic = back;
            ListUi.Box(rt.SceneObject, "Icon", Vector2.Zero, new Vector2(72, 72), Color.White);
            var c = ListUi.Label(rt.SceneObject, "Count", new Vector2(-6, 4), new Vector2(80, 28), "", 20, Color.White, TextAnchor.LowerRight, new Vector2(1, 0));
            c.Color = new Color(1, 0.95f, 0.8f, 1);
            ListUi.Box(rt.SceneObject, "Frame", Vector2.Zero, new Vector2(100, 100), Color.White).SceneObject.SetActive(false);
            rt.AddComponent<BagItemView>();
            rt.SceneObject.SetActive(false);
            return rt;
        }

        protected override void OnCreate()
        {
            var o = SceneObject;
            icon = o.FindChild("Icon")?.GetComponent<Image>();
            frame = o.FindChild("Frame")?.GetComponent<Image>();
            count = o.FindChild("Count")?.GetComponent<TextLabel>();
            if (GetComponent<Image>() is { } back) back.Sprite = Slot;
            if (frame != null) frame.Sprite = Frame;
            GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (Data != null) GetComponentInParent<UIPackageView>()?.Select(Data);
            });
        }

        public override void SetData(object? data)
        {
            Data = data as BagSlot;
            if (icon != null)
            {
                icon.Sprite = Data?.icon;
                icon.Enabled = Data?.icon != null;
            }
            if (count != null) count.Text = Data is { count: > 1 } d ? d.count.ToString() : "";
            // A recycled cell may carry the frame of the slot it showed before.
            OnSelected(false);
        }

        public override void OnSelected(bool isSelected)
        {
            if (frame != null) frame.SceneObject.SetActive(isSelected);
        }
    }
}
