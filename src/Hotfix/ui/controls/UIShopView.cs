using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using UIExtend;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>One thing the shop sells: an entry of the item table that has a price.</summary>
    public sealed record ShopItem(int Id, string Name, int Price, string Note, string Kind);

    /// <summary>
    /// The shop: a list of goods, a counter bounded by what the player's silver buys, and the
    /// buy button. A tap on plus adds one; a long press on it fills the count to the most the
    /// silver allows. Buying goes through <see cref="Buy"/> alone.
    /// </summary>
    public class UIShopView : ListView
    {
        public const string Title = "商店";
        /// <summary>Silver of a game started without a logged-in player (the logic alone).</summary>
        public const int StartingGold = 500;

        /// <summary>The goods: the item table's entries with a price, cheapest first (empty until the table is read).</summary>
        public List<ShopItem> Goods { get; } = new();

        /// <summary>The tabs over the goods: everything, then the item table's kinds (as in the bag).</summary>
        public static readonly string[] Tabs = UIPackageView.Tabs;

        public CounterControler? Counter { get; private set; }
        public UILongPressButton? PlusButton { get; private set; }
        public ShopItem? Selected { get; private set; }
        public int Gold { get; private set; }
        public StatusItemGroup? TabGroup { get; private set; }

        TextLabel? goldLine, selectedLine, totalLine;
        readonly List<Image> rows = new();
        ShopToast? toast;
        SceneObject? window;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIShopView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            Gold = LoadGold();
            window = Body();
            if (window == null) return;
            Status?.SceneObject.SetActive(false);
            goldLine = ListUi.Label(window, "Gold", new Vector2(-160, -12), new Vector2(300, 48), "", 28, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 1));

            TabGroup = ListUi.Tabs(window, new Vector2(24, -76), new Vector2(124, 56), 132, 26, Tabs, ShowKind);

            var side = ListUi.Box(window, "Order", new Vector2(-24, -80), new Vector2(400, 372), ListUi.Row, new Vector2(1, 1)).SceneObject;
            selectedLine = ListUi.Label(side, "Selected", new Vector2(0, -20), new Vector2(360, 44), "", 30, ListUi.Gold, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            Counter = BuildCounter(side);
            totalLine = ListUi.Label(side, "Total", new Vector2(0, -200), new Vector2(360, 40), "", 24, ListUi.Dim, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            ListUi.Label(side, "Hint", new Vector2(0, -240), new Vector2(360, 30), "长按＋可直接加到最多", 18, ListUi.Dim, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            ListUi.Button(side, "BuyButton", new Vector2(0, 24), new Vector2(200, 64), "购买", () => { if (Selected != null) Buy(Selected, Counter.num); }, new Vector2(0.5f, 0));

            toast = ShopToast.Create(SceneObject);
            ListUi.LoadTable<ItemTable>("Items.json", table =>
            {
                if (!EngineObject.Exists(this) || window == null) return;
                if (table?.items == null) { toast.Show("货物加载失败", false); return; }
                foreach (var d in table.items)
                    if (d.price > 0 && d.name != null) Goods.Add(new ShopItem(d.id, d.name, d.price, d.desc ?? "", d.kind ?? ""));
                Goods.Sort((x, y) => x.Price.CompareTo(y.Price));
                BuildRows(window);
                if (Goods.Count > 0) Select(Goods[0]);
                Log.InfoFormat("[shop] 商店已打开: {0} 件货物, 银两 {1}", Goods.Count, Gold);
            });
        }

        void BuildRows(SceneObject window)
        {
            for (int i = 0; i < Goods.Count; i++)
            {
                var item = Goods[i];
                var row = ListUi.Child(window, "Goods" + i, RowPosition(i), new Vector2(520, 84), new Vector2(0, 1));
                var face = row.AddComponent<Image>();
                face.Color = ListUi.Row;
                rows.Add(face);
                var pick = row.AddComponent<Button>();
                pick.TargetGraphic = face;
                pick.OnClick.AddListener(() => Select(item));
                ListUi.Label(row.SceneObject, "Name", new Vector2(16, 12), new Vector2(300, 40), item.Name, 28, ListUi.Gold, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
                ListUi.Label(row.SceneObject, "Note", new Vector2(16, -20), new Vector2(400, 30), item.Note, 20, ListUi.Dim, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
                ListUi.Label(row.SceneObject, "Price", new Vector2(-16, 0), new Vector2(160, 40), item.Price + " 两", 26, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 0.5f));
            }

            // The tab strip's first switch came before the rows.
            ShowKind(TabGroup?.CurItemTag ?? 0);
        }

        static Vector2 RowPosition(int shown) => new(24, -146 - shown * 96);

        /// <summary>Shows the goods of tab <paramref name="tag"/> (0: all) and selects the first of them.</summary>
        void ShowKind(int tag)
        {
            if (rows.Count == 0 || rows.Count < Goods.Count) return;  // the first switch comes before the rows exist
            string? kind = tag > 0 && tag < Tabs.Length ? Tabs[tag] : null;
            int shown = 0;
            ShopItem? first = null;
            for (int i = 0; i < Goods.Count; i++)
            {
                bool on = kind == null || Goods[i].Kind == kind;
                rows[i].SceneObject.SetActive(on);
                if (!on) continue;
                rows[i].GetComponent<UIRect>()!.AnchoredPosition = RowPosition(shown++);
                first ??= Goods[i];
            }
            Log.InfoFormat("[shop] 分页 {0}: {1} 件", Tabs[Math.Clamp(tag, 0, Tabs.Length - 1)], shown);
            if (first != null && kind != null && Selected?.Kind != kind) Select(first);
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

            var fieldRect = ListUi.Child(holder, "Num", Vector2.Zero, new Vector2(150, 64));
            var fieldFace = fieldRect.AddComponent<Image>();
            fieldFace.Color = ListUi.Ink;
            var field = fieldRect.AddComponent<InputField>();
            field.ContentType = ContentType.IntegerNumber;
            field.CharacterLimit = 4;
            field.TextComponent = ListUi.Label(fieldRect.SceneObject, "Text", Vector2.Zero, new Vector2(140, 64), "", 30, Color.White, TextAnchor.MiddleCenter);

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

        /// <summary>Picks the goods the counter counts; the count is bounded by what the silver buys.</summary>
        public void Select(ShopItem item)
        {
            Selected = item;
            for (int i = 0; i < Goods.Count && i < rows.Count; i++) rows[i].Color = Goods[i] == item ? ListUi.RowLit : ListUi.Row;
            if (selectedLine != null) selectedLine.Text = item.Name;
            Rebound();
        }

        /// <summary>The counter runs from 1 to what the silver buys (0 to 0 when it buys none).</summary>
        void Rebound()
        {
            if (Counter == null || Selected == null) return;
            int affordable = Gold / Selected.Price;
            Counter.min = affordable > 0 ? 1 : 0;
            Counter.max = affordable;
            Counter.num = Counter.num;
        }

        void ShowTotal()
        {
            if (goldLine != null) goldLine.Text = "银两 " + Gold;
            if (totalLine != null && Counter != null && Selected != null) totalLine.Text = $"合计 {Counter.num * Selected.Price} 两";
        }

        /// <summary>Buys <paramref name="count"/> of <paramref name="item"/> with the player's silver; false (and a toast) when it is not enough.</summary>
        public bool Buy(ShopItem item, int count)
        {
            long cost = (long)item.Price * count;
            if (count <= 0 || cost > Gold)
            {
                Log.InfoFormat("[shop] 银两不足: {0} x{1} 需 {2}, 有 {3}", item.Name, count, cost, Gold);
                toast?.Show("银两不足", false);
                return false;
            }
            Gold -= (int)cost;
            SaveGold();
            Log.InfoFormat("[shop] 购买 {0} x{1}, 花费 {2}, 余 {3}", item.Name, count, cost, Gold);
            toast?.Show($"购得 {item.Name} x{count}", true);
            if (window != null) ShopToast.Flash(window, "-" + cost);
            Rebound();
            return true;
        }

        /// <summary>The player's currency, the one the main view's top bar shows.</summary>
        static int LoadGold() => PlayerInfo.Current is { } p ? (int)Math.Clamp(p.Silver, 0, int.MaxValue) : StartingGold;

        void SaveGold()
        {
            if (PlayerInfo.Current is not { } p) return;
            p.SetMoney(Gold, p.Yuanbao);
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
