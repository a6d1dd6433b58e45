using System.Numerics;
using Engine;
using Engine.UI;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The main view after login (Fixed layer): a top bar with the player's name and currency,
    /// and a row of buttons along the bottom. Open data: the <see cref="PlayerInfo"/> to show.
    /// </summary>
    public class MainView : GameView
    {
        /// <summary>One button of the row: its label, and the view it opens or what it does.</summary>
        public sealed record Entry(string Label, UIViewID View = UIViewID.Nune, Action? Action = null);

        /// <summary>The button row, left to right. One line per button.</summary>
        public static readonly Entry[] Buttons =
        {
            new(UIPackageView.Title, UIViewID.UIPackageView),
            new(UIQuestView.Title, UIViewID.UIQuestView),
            new("门派", UIViewID.UIRoleView),
            new("公告", UIViewID.UINoticeView),
            new("设置", UIViewID.UISettingView),
            new("地图", Action: map.MapEntry.Open),
            new(UIShopView.Title, UIViewID.UIShopView),
            new(UIWorldView.Title, UIViewID.UIZonesWorldView),
        };

        const float ButtonWidth = 140, ButtonGap = 10;

        public PlayerInfo? Player { get; private set; }

        TextLabel? yuanbao;

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIMainView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            var row = Find("ButtonRow");
            var template = Find("ButtonRow/ButtonTemplate");
            if (row == null || template == null)
            {
                Log.Error("[game] UIMainView: the template has no ButtonRow/ButtonTemplate");
                return;
            }
            template.SetActive(false);
            float total = Buttons.Length * ButtonWidth + (Buttons.Length - 1) * ButtonGap;
            for (int i = 0; i < Buttons.Length; i++)
            {
                var entry = Buttons[i];
                var copy = Instantiate(template, row);
                copy.Name = "Button" + i;
                var rect = copy.GetComponent<UIRect>()!;
                rect.AnchoredPosition = new Vector2(-total / 2 + ButtonWidth / 2 + i * (ButtonWidth + ButtonGap), 0);
                // The row's own width, so neighbours keep their gap whatever the template's size.
                rect.SizeDelta = new Vector2(ButtonWidth, rect.SizeDelta.Y);
                var label = copy.FindChild("Text")?.GetComponent<TextLabel>();
                if (label != null) label.Text = entry.Label;
                copy.GetComponent<Button>()!.OnClick.AddListener(() => Press(entry));
                copy.SetActive(true);
            }
            SdkShop.AddButtons(this);
            // The paid currency stands apart from the silver, left of the coin.
            if (Find("TopBar") is { } bar)
                yuanbao = ListUi.Label(bar, "Yuanbao", new Vector2(-250, 0), new Vector2(200, 48), "", 28, new Color(1f, 0.62f, 0.4f, 1), Engine.Text.TextAnchor.MiddleRight, new Vector2(1, 0.5f));
            PlayerInfo.Changed += ShowMoney;
            ControlsMenu.OnMainViewBuilt(row, Array.FindIndex(Buttons, b => b.Label == UIShopView.Title));
        }

        static void Press(Entry entry)
        {
            Log.InfoFormat("[game] 主界面按钮 {0}", entry.Label);
            if (entry.Action != null) entry.Action();
            else if (entry.View != UIViewID.Nune) TestUIManager.Instance.OpenWindow(entry.View);
        }

        protected override void StartShowWindow(object[]? data)
        {
            if (data is { Length: > 0 } && data[0] is PlayerInfo p) Player = p;
            Player ??= PlayerInfo.Current;
            var name = Label("TopBar/PlayerName");
            if (name != null) name.Text = Player?.Name ?? "";
            ShowMoney(Player);
            if (Find("ButtonRow/Button0")?.GetComponent<Button>() is { } bag && Find("ButtonRow/Button1")?.GetComponent<Button>() is { } tasks)
                UIGuideView.ShowBagStep(bag, tasks);
        }

        public const string SilverFormat = "银两 {0:N0}", YuanbaoFormat = "元宝 {0:N0}";

        void ShowMoney(PlayerInfo? p)
        {
            if (p != Player && p != null) return;
            var silver = Label("TopBar/Currency");
            if (silver != null) silver.Text = string.Format(SilverFormat, p?.Silver ?? 0);
            if (yuanbao != null) yuanbao.Text = string.Format(YuanbaoFormat, p?.Yuanbao ?? 0);
        }

        protected override void OnDestroy() => PlayerInfo.Changed -= ShowMoney;
    }

    /// <summary>
    /// Who is playing: shown by the main view, kept for the session. Two currencies that never
    /// mix: silver (银两), earned and spent in the game (the shop), and 元宝, the paid currency.
    /// </summary>
    public sealed class PlayerInfo
    {
        public long Id;
        public string Name = "";
        /// <summary>银两.</summary>
        public long Silver;
        /// <summary>元宝.</summary>
        public long Yuanbao;

        public static PlayerInfo? Current;

        /// <summary>Raised after the money of a player changed (the top bar follows it).</summary>
        public static event Action<PlayerInfo>? Changed;

        public void SetMoney(long silver, long yuanbao)
        {
            Silver = silver;
            Yuanbao = yuanbao;
            Changed?.Invoke(this);
        }

        public override string ToString() => $"{Name}({Id}) 银两 {Silver} 元宝 {Yuanbao}";
    }
}
