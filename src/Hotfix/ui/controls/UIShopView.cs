using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using UIExtend;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>One thing the shop sells: an entry of the server's item table with a price in 银两 or in 元宝.</summary>
    public sealed record ShopItem(int Id, string Name, long Price, bool Yuanbao, string Note, string Kind)
    {
        public string Currency => Yuanbao ? "元宝" : "银两";
    }

    /// <summary>
    /// The shop: the goods of the game server's item table in a recycling list whose rows take
    /// clicks through invisible click areas, a counter bounded by what the player's money buys,
    /// and the buy button. A tap on plus adds one; a long press on it fills the count to the most
    /// the money allows. Buying goes to the game server (<see cref="Buy"/>), which answers with the
    /// role's new money and bag, or refuses with the reason the toast shows.
    /// </summary>
    public class UIShopView : ListView
    {
        public const string Title = "商店";

        /// <summary>The goods: the item table's entries for sale, silver first, cheapest first (empty until the table is read).</summary>
        public List<ShopItem> Goods { get; } = new();

        /// <summary>The tabs over the goods: everything, then the item table's kinds (as in the bag).</summary>
        public static readonly string[] Tabs = UIPackageView.Tabs;

        public CounterControler? Counter { get; private set; }
        public UILongPressButton? PlusButton { get; private set; }
        public ShopItem? Selected { get; private set; }
        public StatusItemGroup? TabGroup { get; private set; }
        public BaseScrollView? List { get; private set; }

        TextLabel? goldLine, selectedLine, totalLine;
        ShopToast? toast;
        SceneObject? window;
        bool buying;
        List<ShopItem> shown = new();

        static long Silver => net.GameService.State?.Silver ?? PlayerInfo.Current?.Silver ?? 0;
        static long Yuanbao => net.GameService.State?.Yuanbao ?? PlayerInfo.Current?.Yuanbao ?? 0;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIShopView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            window = Body();
            if (window == null) return;
            Status?.SceneObject.SetActive(false);
            goldLine = ListUi.Label(window, "Gold", new Vector2(-160, -12), new Vector2(420, 48), "", 28, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 1));

            var area = ListUi.ScrollArea(window, "GoodsScroll", new Vector2(24, -146), new Vector2(520, 430));
            area.SceneObject.SetActive(false);  // wired before the list's set-up runs
            var list = area.SceneObject.AddComponent<BaseScrollView>();
            list.itemTemplate = ShopRowView.Template(area.Content!.SceneObject);
            list.spacing = 12;
            area.SceneObject.SetActive(true);
            List = list;

            TabGroup = ListUi.Tabs(window, new Vector2(24, -76), new Vector2(124, 56), 132, 26, Tabs, ShowKind);

            var side = ListUi.Box(window, "Order", new Vector2(-24, -80), new Vector2(400, 372), ListUi.Row, new Vector2(1, 1)).SceneObject;
            selectedLine = ListUi.Label(side, "Selected", new Vector2(0, -20), new Vector2(360, 44), "", 30, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            Counter = BuildCounter(side);
            totalLine = ListUi.Label(side, "Total", new Vector2(0, -200), new Vector2(360, 40), "", 24, ListUi.Dim, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            ListUi.Label(side, "Hint", new Vector2(0, -240), new Vector2(360, 30), "长按＋可直接加到最多", 18, ListUi.Dim, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            ListUi.Button(side, "BuyButton", new Vector2(0, 24), new Vector2(200, 64), "购买", () => { if (Selected != null) Buy(Selected, Counter.num); }, new Vector2(0.5f, 0));

            toast = ShopToast.Create(SceneObject);
            net.GameService.StateChanged += OnState;
            net.GameService.Catalogue(a =>
            {
                if (!EngineObject.Exists(this)) return;
                if (!a.Ok) { toast.Show(a.Reason, false); Log.InfoFormat("[shop] 货物表读取失败: {0}", a.Reason); return; }
                Goods.Clear();
                foreach (var i in net.GameService.Items.Values)
                    if (i.ForSale) Goods.Add(new ShopItem(i.Id, i.Name, i.PriceSilver > 0 ? i.PriceSilver : i.PriceYuanbao, i.PriceSilver <= 0, i.Description, i.Kind));
                Goods.Sort((x, y) => x.Yuanbao != y.Yuanbao ? (x.Yuanbao ? 1 : 0) - (y.Yuanbao ? 1 : 0) : x.Price.CompareTo(y.Price));
                ShowKind(TabGroup?.CurItemTag ?? 0);
                Log.InfoFormat("[shop] 商店已打开: {0} 件货物, 银两 {1}, 元宝 {2}", Goods.Count, Silver, Yuanbao);
            });
        }

        protected override void OnDestroy() => net.GameService.StateChanged -= OnState;

        void OnState(net.RoleState _) => Rebound();

        /// <summary>Shows the goods of tab <paramref name="tag"/> (0: all) and selects the first of them.</summary>
        void ShowKind(int tag)
        {
            if (List == null || Goods.Count == 0) return;  // the first switch comes before the goods are read
            string? kind = tag > 0 && tag < Tabs.Length ? Tabs[tag] : null;
            shown = new List<ShopItem>();
            foreach (var g in Goods) if (kind == null || g.Kind == kind) shown.Add(g);
            List.SetData(shown);
            Log.InfoFormat("[shop] 分页 {0}: {1} 件", Tabs[Math.Clamp(tag, 0, Tabs.Length - 1)], shown.Count);
            if (shown.Count > 0 && (Selected == null || !shown.Contains(Selected))) Select(shown[0]);
            else List.UpdateActiveItems();
        }

        CounterControler BuildCounter(SceneObject side)
        {
            var holder = ListUi.Child(side, "Counter", new Vector2(0, -110), new Vector2(340, 72), new Vector2(0.5f, 1)).SceneObject;
            holder.SetActive(false);  // wire everything before the counter is created
            var minus = ListUi.Button(holder, "MinusButton", new Vector2(-130, 0), new Vector2(72, 72), "－", () => { });
            minus.OnClick.RemoveAllListeners();

            var plusRect = ListUi.Child(holder, "PlusButton", new Vector2(130, 0), new Vector2(72, 72));
            var plusFace = plusRect.AddComponent<Image>();
            plusFace.Color = ListUi.Crimson;
            var plus = plusRect.AddComponent<UILongPressButton>();
            plus.TargetGraphic = plusFace;
            ListUi.Label(plusRect.SceneObject, "Text", Vector2.Zero, new Vector2(72, 72), "＋", 30, ListUi.Gold, TextAnchor.MiddleCenter);
            PlusButton = plus;

            var field = ListUi.NumberField(holder, Vector2.Zero, new Vector2(150, 64), 30);

            var counter = holder.AddComponent<CounterControler>();
            counter.minusBtn = minus;
            counter.plusBtn = plus;
            counter.text = field;
            counter.min = 1;
            holder.SetActive(true);
            counter.onChangeValue.AddListener(_ => ShowTotal());
            plus.OnLongPressDown.AddListener(() =>
            {
                counter.num = counter.max;
                Log.InfoFormat("[shop] 长按加号: 数量 {0}", counter.num);
            });
            plus.OnPressClick.AddListener(() => Log.InfoFormat("[shop] 点按加号: 数量 {0}", counter.num));
            return counter;
        }

        /// <summary>Picks the goods the counter counts; the count is bounded by what the money buys.</summary>
        public void Select(ShopItem item)
        {
            Selected = item;
            List?.UpdateActiveItems();
            if (selectedLine != null) selectedLine.Text = $"{item.Name} · {item.Price} {item.Currency}";
            Log.InfoFormat("[shop] 选中 {0}", item.Name);
            Rebound();
        }

        /// <summary>
        /// The counter runs from 1 to what the money buys, and stays at 1 when it buys none: the
        /// server is the one that says the money is short, and the player hears it from there.
        /// </summary>
        void Rebound()
        {
            if (Counter == null || Selected == null) { ShowTotal(); return; }
            long money = Selected.Yuanbao ? Yuanbao : Silver;
            int affordable = (int)Math.Min(9999, money / Math.Max(1, Selected.Price));
            Counter.min = 1;
            Counter.max = Math.Max(1, affordable);
            Counter.num = Counter.num;
            ShowTotal();
        }

        void ShowTotal()
        {
            if (goldLine != null) goldLine.Text = $"银两 {Silver}  元宝 {Yuanbao}";
            if (totalLine != null && Counter != null && Selected != null) totalLine.Text = $"合计 {Counter.num * Selected.Price} {Selected.Currency}";
        }

        /// <summary>
        /// Asks the game server to sell <paramref name="count"/> of <paramref name="item"/>. What it
        /// answers is what the player sees: the new money and bag, or a toast with its reason.
        /// </summary>
        public void Buy(ShopItem item, int count)
        {
            if (buying) return;
            buying = true;
            Log.InfoFormat("[shop] 请求购买 {0} x{1}", item.Name, count);
            net.GameService.Buy(item.Id, count, a =>
            {
                buying = false;
                if (!EngineObject.Exists(this)) return;
                if (!a.Ok)
                {
                    Log.InfoFormat("[shop] 购买被拒: {0} x{1}: {2}", item.Name, count, a.Reason);
                    toast?.Show(a.Reason, false);
                    return;
                }
                long cost = item.Price * count;
                Log.InfoFormat("[shop] 购买 {0} x{1}, 花费 {2} {3}, 余 {4}", item.Name, count, cost, item.Currency, item.Yuanbao ? Yuanbao : Silver);
                toast?.Show($"购得 {item.Name} x{count}", true);
                // The guide's next step waits for the main view: where the purchase went.
                if (!string.IsNullOrEmpty(LocalPrefs.CurrentRoleID)) LocalPrefs.WriteValue(UIGuideView.BagPendingKey, true, LocalPrefs.PrefixType.RoleID);
                if (window != null) ShopToast.Flash(window, "-" + cost);
                Rebound();
            });
        }

        internal bool IsSelected(ShopItem item) => ReferenceEquals(item, Selected);
    }

    /// <summary>A row of the shop's list: name, note and price on a plate; an invisible click area over the whole row picks it.</summary>
    public class ShopRowView : BaseItemView
    {
        public ShopItem? Data { get; private set; }

        Image? face;
        TextLabel? name, note, price;

        public static UIRect Template(SceneObject content)
        {
            var rt = ListUi.Child(content, "ShopRow", Vector2.Zero, new Vector2(520, 84));
            var plate = rt.AddComponent<Image>();
            plate.Color = ListUi.Row;
            plate.RaycastTarget = false;
            ListUi.Label(rt.SceneObject, "Name", new Vector2(16, 12), new Vector2(300, 40), "", 28, ListUi.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            ListUi.Label(rt.SceneObject, "Note", new Vector2(16, -20), new Vector2(400, 30), "", 20, ListUi.Dim, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            ListUi.Label(rt.SceneObject, "Price", new Vector2(-16, 0), new Vector2(180, 40), "", 26, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 0.5f));
            // The click area: over the labels, drawing nothing.
            var hit = ListUi.Child(rt.SceneObject, "Hit", Vector2.Zero, Vector2.Zero);
            hit.StretchToParent();
            var area = hit.AddComponent<EmptyGraphic>();
            hit.AddComponent<Button>().TargetGraphic = area;
            rt.AddComponent<ShopRowView>();
            rt.SceneObject.SetActive(false);
            return rt;
        }

        protected override void OnCreate()
        {
            face = GetComponent<Image>();
            name = SceneObject.FindChild("Name")?.GetComponent<TextLabel>();
            note = SceneObject.FindChild("Note")?.GetComponent<TextLabel>();
            price = SceneObject.FindChild("Price")?.GetComponent<TextLabel>();
            SceneObject.FindChild("Hit")?.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (Data != null) GetComponentInParent<UIShopView>()?.Select(Data);
            });
        }

        public override void SetData(object? data)
        {
            Data = data as ShopItem;
            UpdateUI();
        }

        public override void UpdateUI()
        {
            if (name != null) name.Text = Data?.Name ?? "";
            if (note != null) note.Text = Data?.Note ?? "";
            if (price != null) price.Text = Data != null ? $"{Data.Price} {Data.Currency}" : "";
            bool lit = Data != null && GetComponentInParent<UIShopView>()?.IsSelected(Data) == true;
            if (face != null) face.Color = lit ? ListUi.RowLit : ListUi.Row;
        }
    }

    /// <summary>
    /// The shop's messages and effects, each of which takes care of itself: the toast hides
    /// itself (and rings its coin sound a moment after showing), the floating cost destroys
    /// itself, and the flash behind it counts its own time out.
    /// </summary>
    public class ShopToast : Component
    {
        public const float ShowSeconds = 1.6f;
        public const float CoinDelay = 0.15f;

        TextLabel? text;
        AudioDelayPlay? coin;

        public static ShopToast Create(SceneObject screen)
        {
            var box = ListUi.Child(screen, "ShopToast", new Vector2(0, 120), new Vector2(520, 72), new Vector2(0.5f, 0)).SceneObject;
            box.SetActive(false);
            var back = box.AddComponent<Image>();
            back.Color = new Color(0.05f, 0.05f, 0.07f, 0.92f);
            back.RaycastTarget = false;
            var toast = box.AddComponent<ShopToast>();
            toast.text = ListUi.Label(box, "Text", Vector2.Zero, new Vector2(500, 72), "", 30, ListUi.Gold, TextAnchor.MiddleCenter);
            var source = box.AddComponent<AudioSource>();
            source.PlayOnEnable = false;
            GameSounds.Get(GameSounds.Coin, clip => { if (EngineObject.Exists(source)) source.Clip = clip; });
            toast.coin = box.AddComponent<AudioDelayPlay>();
            toast.coin.delay = CoinDelay;
            toast.coin.audioSource = source;
            box.AddComponent<DelayHide>().delay = ShowSeconds;
            return toast;
        }

        /// <summary>Shows <paramref name="message"/>; showing again restarts the self-hide.</summary>
        public void Show(string message, bool withCoin)
        {
            if (text != null) text.Text = message;
            if (coin != null) coin.Enabled = withCoin;
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
        }

        /// <summary>"-cost" over the order panel for a moment, with a short flash behind it.</summary>
        public static void Flash(SceneObject window, string cost)
        {
            var flash = ListUi.Box(window, "BuyFlash", Vector2.Zero, new Vector2(1000, 600), new Color(1, 0.85f, 0.4f, 0.25f)).SceneObject;
            flash.AddComponent<TimerDestroy>().Init(0.25f);
            var label = ListUi.Label(window, "Cost", new Vector2(-224, 110), new Vector2(200, 40), cost, 30, new Color(1, 0.5f, 0.4f, 1), TextAnchor.MiddleCenter, new Vector2(1, 0));
            label.SceneObject.AddComponent<DelayDestroy>().delay = 1.2f;
        }
    }
}
