using System.Numerics;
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
        /// <summary>What the shop asks in silver; 0 when the shop does not sell it.</summary>
        public int price;
    }

    /// <summary>One slot of the bag: what it holds and how many (item 0: empty).</summary>
    public class BagSlot
    {
        public int slot;
        public int item;
        public int count;
        public bool worn;

        public ItemDef? def;
        public net.GameItem? info;
        public Sprite? icon;
    }

    /// <summary>
    /// The bag: the role's items as the game server keeps them, in a grid of the bag's slots that
    /// lends cell views only around what is visible. A click selects a slot (gold frame) and shows
    /// it on the right with what can be done with it: use (a slider and a counter choose how
    /// many), wear or take off, sell. Every action goes to the server; the bag shows what it
    /// answered, and a refusal shows its reason.
    /// </summary>
    public class UIPackageView : ListView
    {
        public const string Title = "背包";
        /// <summary>The slots the bag has (the server's limit of different items).</summary>
        public const int Capacity = 40;
        static readonly Vector2 Viewport = new(700, 500);

        /// <summary>The tabs in the title bar: everything, then one per item kind.</summary>
        public static readonly string[] Tabs = ["全部", "装备", "消耗", "杂物"];

        public DynamicGridLayoutGroup? Grid { get; private set; }
        public BagSlot? Selected { get; private set; }
        public IReadOnlyList<BagSlot> Slots => slots;
        /// <summary>The slots of the tab that is on, as the grid shows them.</summary>
        public IReadOnlyList<BagSlot> Shown => shown;
        public StatusItemGroup? TabGroup { get; private set; }
        public SliderCounterControler? UseCount { get; private set; }

        List<BagSlot> slots = new();
        List<BagSlot> shown = new();
        TextLabel? status, detailName, detailText;
        Image? detailIcon;
        ScrollArea? area;
        SceneObject? actions;
        Button? useButton, wearButton, sellButton;
        Dictionary<int, ItemDef> defs = new();
        SpriteAtlas? atlas;
        int loggedRow = -1, loggedCopies = -1, tab;
        bool busy;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIPackageView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            if (Body() is not { } window) return;
            area = ListUi.ScrollArea(window, "BagScroll", new Vector2(24, -76), Viewport);
            var template = BagItemView.Template(area.Content!.SceneObject);

            var side = ListUi.Box(window, "Detail", new Vector2(-24, -76), new Vector2(340, 540), ListUi.Row, new Vector2(1, 1)).SceneObject;
            detailIcon = ListUi.Box(side, "Icon", new Vector2(0, -24), new Vector2(96, 96), Color.White, new Vector2(0.5f, 1));
            detailIcon.Enabled = false;
            detailName = ListUi.Label(side, "Name", new Vector2(0, -130), new Vector2(300, 44), "", 30, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            detailText = ListUi.Label(side, "Text", new Vector2(0, -176), new Vector2(300, 90), "点击物品查看详情", 22, ListUi.Dim, TextAnchor.UpperCenter, new Vector2(0.5f, 1));
            detailText.Wrap = true;
            BuildActions(side);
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

            net.GameService.StateChanged += OnState;
            // Under the edit loop a changed item table or item atlas shows here at once.
            ReloadListener.Follow(this, [ListUi.ItemAtlas, ListUi.ConfigFolder + ItemsTable], shown => Load(reloaded: true, shown));
            Load(reloaded: false, null);
        }

        const string ItemsTable = "Items.json";

        /// <summary>Reads the item atlas and table (again, after a reload), then shows the bag from them.</summary>
        void Load(bool reloaded, Action? shown)
        {
            ListUi.LoadAtlas(a => ListUi.LoadTable<ItemTable>(ItemsTable, items => net.GameService.Catalogue(answer =>
            {
                if (!EngineObject.Exists(this)) { shown?.Invoke(); return; }
                if (a == null || items?.items == null)
                {
                    if (status != null) status.Text = "背包数据加载失败";
                    shown?.Invoke();
                    return;
                }
                // Without the server's item table the content's names and kinds stand in; the actions wait for it.
                if (!answer.Ok) Log.InfoFormat("[bag] 物品表未取到: {0}", answer.Reason);
                atlas = a;
                defs = items.items.ToDictionary(d => d.id);
                BagItemView.Slot = a.GetSprite("slot");
                BagItemView.Frame = a.GetSprite("frame");
                if (reloaded) Grid?.itemPool?.ForEachActive<BagItemView>(v => v.Redress());
                if (net.GameService.State is { } st) OnState(st);
                else net.GameService.Profile((p, _, _) => { if (!p.Ok && status != null) status.Text = p.Reason; });
                if (reloaded) Log.InfoFormat("[bag] 背包已按新内容重绘: 物品 {0} 种", defs.Count);
                else Log.InfoFormat("[bag] 背包已打开: {0} 格, {1} 列, 物品 {2} 种", slots.Count, Grid?.gride.Y ?? 0, net.GameService.State?.Bag.Count ?? 0);
                shown?.Invoke();
            })));
        }

        protected override void OnDestroy() => net.GameService.StateChanged -= OnState;

        /// <summary>
        /// The bag as the server last said: its items by id, then what the role wears (the server
        /// keeps worn things out of the bag's count; each shows here, marked, so it can be taken
        /// off), then the empty slots.
        /// </summary>
        void OnState(net.RoleState state)
        {
            if (atlas == null || Grid == null) return;
            var list = new List<BagSlot>();
            foreach (var (item, count) in state.Bag)
                if (count > 0) list.Add(MakeSlot(list.Count + 1, item, count, worn: false));
            foreach (var item in state.Worn.Values)
                if (item > 0 && list.Count < Capacity) list.Add(MakeSlot(list.Count + 1, item, 1, worn: true));
            while (list.Count < Capacity) list.Add(new BagSlot { slot = list.Count + 1 });
            slots = list;
            int keep = Selected?.item ?? 0;
            ShowKind(tab, fromTop: false);
            Selected = null;
            foreach (var sl in slots) if (keep != 0 && sl.item == keep) Select(sl);
            if (Selected == null) ShowDetail(null);
        }

        BagSlot MakeSlot(int at, int item, int count, bool worn)
        {
            var def = defs.GetValueOrDefault(item);
            return new BagSlot
            {
                slot = at, item = item, count = count, worn = worn, def = def,
                info = net.GameService.Items.GetValueOrDefault(item), icon = def?.icon is { } n ? atlas!.GetSprite(n) : null,
            };
        }

        void BuildActions(SceneObject side)
        {
            actions = ListUi.Child(side, "Actions", new Vector2(0, 16), new Vector2(320, 250), new Vector2(0.5f, 0)).SceneObject;
            actions.SetActive(false);  // wired before the counter is created
            // "How many": a slider over the counter's range, with minus, the number and plus under it.
            var sliderRect = ListUi.Child(actions, "CountSlider", new Vector2(0, 100), new Vector2(280, 24));
            sliderRect.AddComponent<Image>().Color = ListUi.Ink;
            var slider = sliderRect.AddComponent<Slider>();
            var fill = ListUi.Child(sliderRect.SceneObject, "Fill", Vector2.Zero, Vector2.Zero);
            var fillImage = fill.AddComponent<Image>();
            fillImage.Color = ListUi.RowLit;
            fillImage.RaycastTarget = false;
            var handle = ListUi.Child(sliderRect.SceneObject, "Handle", Vector2.Zero, new Vector2(22, 34));
            var handleImage = handle.AddComponent<Image>();
            handleImage.Color = ListUi.Gold;
            slider.FillRect = fill;
            slider.HandleRect = handle;
            slider.TargetGraphic = handleImage;

            var minus = ListUi.Button(actions, "MinusButton", new Vector2(-110, 50), new Vector2(56, 48), "－", () => { });
            minus.OnClick.RemoveAllListeners();
            var plus = ListUi.Button(actions, "PlusButton", new Vector2(110, 50), new Vector2(56, 48), "＋", () => { });
            plus.OnClick.RemoveAllListeners();
            var field = ListUi.NumberField(actions, new Vector2(0, 50), new Vector2(120, 48), 26);
            var counter = actions.AddComponent<SliderCounterControler>();
            counter.minusBtn = minus;
            counter.plusBtn = plus;
            counter.text = field;
            counter.Slider = slider;
            counter.min = 1;
            counter.onChangeValue.AddListener(n => Log.InfoFormat("[bag] 数量 {0}", n));
            UseCount = counter;

            useButton = ListUi.Button(actions, "UseButton", new Vector2(-104, -40), new Vector2(96, 52), "使用", () => Act("使用"));
            wearButton = ListUi.Button(actions, "WearButton", new Vector2(0, -40), new Vector2(96, 52), "装备", () => Act("装备"));
            sellButton = ListUi.Button(actions, "SellButton", new Vector2(104, -40), new Vector2(96, 52), "出售", () => Act("出售"));
            actions.SetActive(true);
            actions.SetActive(false);
        }

        /// <summary>Shows the slots of tab <paramref name="tag"/> (0: all), from the top unless the bag only changed.</summary>
        void ShowKind(int tag) => ShowKind(tag, fromTop: true);

        void ShowKind(int tag, bool fromTop)
        {
            tab = tag;
            if (Grid == null || area == null || slots.Count == 0) return;  // the first switch comes before the bag is read
            string? kind = tag > 0 && tag < Tabs.Length ? Tabs[tag] : null;
            shown = kind == null ? slots : slots.Where(s => s.info?.Kind == kind || s.def?.kind == kind).ToList();
            Grid.SetData(shown);
            if (fromTop) area.VerticalNormalizedPosition = 1;
            if (Selected != null) Grid.itemPool?.ForEachActive<BagItemView>(v => v.OnSelected(ReferenceEquals(v.Data, Selected)));
            if (status != null)
            {
                int used = slots.Count(s => s.item != 0);
                status.Text = kind == null ? string.Format("共 {0} 格 · 已用 {1}", slots.Count, used) : string.Format("{0} {1} 格", kind, shown.Count);
            }
            if (fromTop) Log.InfoFormat("[bag] 分页 {0}: {1} 格", Tabs[Math.Clamp(tag, 0, Tabs.Length - 1)], shown.Count);
        }

        /// <summary>Selects <paramref name="slot"/>: the frame moves to its cell and the detail panel shows it.</summary>
        public void Select(BagSlot slot)
        {
            Selected = slot;
            Grid!.SetSelectedData(slot);
            Grid.itemPool?.ForEachActive<BagItemView>(v => v.OnSelected(ReferenceEquals(v.Data, slot)));
            ShowDetail(slot);
            Log.InfoFormat("[bag] 选中第 {0} 格: {1} ×{2}", slot.slot, slot.def?.name ?? slot.info?.Name ?? "空", slot.count);
        }

        void ShowDetail(BagSlot? slot)
        {
            detailIcon!.Sprite = slot?.icon;
            detailIcon.Enabled = slot?.icon != null;
            var info = slot?.info;
            if (slot == null || slot.item == 0)
            {
                detailName!.Text = "";
                detailText!.Text = slot == null ? "点击物品查看详情" : "空格";
                actions?.SetActive(false);
                return;
            }
            detailName!.Text = string.Format("{0} ×{1}{2}", slot.def?.name ?? info?.Name ?? "?", slot.count, slot.worn ? "（已装备）" : "");
            detailText!.Text = slot.def?.desc ?? info?.Description ?? "";
            actions?.SetActive(true);
            useButton?.SceneObject.SetActive(info?.Usable == true);
            wearButton?.SceneObject.SetActive(info?.Wearable == true);
            sellButton?.SceneObject.SetActive(info?.Sellable == true);
            if (wearButton?.SceneObject.FindChild("Text")?.GetComponent<TextLabel>() is { } wearText) wearText.Text = slot.worn ? "卸下" : "装备";
            if (UseCount != null)
            {
                UseCount.min = 1;
                UseCount.max = Math.Max(1, slot.count);
                UseCount.num = 1;
            }
        }

        /// <summary>Asks the server to use, wear (or take off) or sell the selected item; the answer shows in the bag or as a toast.</summary>
        void Act(string what)
        {
            if (busy || Selected is not { item: > 0 } slot) return;
            int count = UseCount?.num ?? 1;
            string name = slot.def?.name ?? slot.info?.Name ?? "?";
            busy = true;
            Log.InfoFormat("[bag] 请求{0} {1} x{2}", what, name, count);
            Action<net.Answer> done = a =>
            {
                busy = false;
                if (!a.Ok)
                {
                    Log.InfoFormat("[bag] {0}被拒: {1}", what, a.Reason);
                    vessa.platform.PlatformTools.instance.ShowTips(a.Reason);
                    return;
                }
                var st = net.GameService.State;
                Log.InfoFormat("[bag] {0} {1} x{2}: 余 {3}, 气血 {4}/{5}, 银两 {6}", what, name, count, st?.Count(slot.item), st?.Hp, st?.MaxHp, st?.Silver);
                vessa.platform.PlatformTools.instance.ShowTips($"{what}了 {name}" + (what == "装备" ? "" : " x" + count));
            };
            switch (what)
            {
                case "使用": net.GameService.Use(slot.item, count, done); break;
                case "出售": net.GameService.Sell(slot.item, count, done); break;
                default:
                    if (slot.worn) { what = "卸下"; net.GameService.Equip(slot.item, false, done); }
                    else net.GameService.Equip(slot.item, true, done);
                    break;
            }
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
            Redress();
            GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (Data != null) GetComponentInParent<UIPackageView>()?.Select(Data);
            });
        }

        /// <summary>Takes the slot and frame pictures of the atlas in use.</summary>
        public void Redress()
        {
            if (GetComponent<Image>() is { } back) back.Sprite = Slot;
            if (frame != null) frame.Sprite = Frame;
        }

        public override void SetData(object? data)
        {
            Data = data as BagSlot;
            if (icon != null)
            {
                icon.Sprite = Data?.icon;
                icon.Enabled = Data?.icon != null;
            }
            if (count != null) count.Text = Data is { count: > 1 } d ? d.count.ToString() : Data is { worn: true } ? "装" : "";
            // A recycled cell may carry the frame of the slot it showed before.
            OnSelected(false);
        }

        public override void OnSelected(bool isSelected)
        {
            if (frame != null) frame.SceneObject.SetActive(isSelected);
        }
    }
}
