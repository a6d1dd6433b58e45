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
            new(UIShopView.Title, Action: () => ControlsMenu.OpenScreen(typeof(UIShopView))),
            new(UIWorldView.Title, Action: () => ControlsMenu.OpenScreen(typeof(UIWorldView))),
        };

        const float ButtonWidth = 140, ButtonGap = 10;

        public PlayerInfo? Player { get; private set; }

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
            ControlsMenu.OnMainViewBuilt(SceneObject, row, Array.FindIndex(Buttons, b => b.Label == UIShopView.Title));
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
            var coins = Label("TopBar/Currency");
            if (coins != null) coins.Text = (Player?.Coins ?? 0).ToString("N0");
        }
    }

    /// <summary>Who is playing: shown by the main view, kept for the session.</summary>
    public sealed class PlayerInfo
    {
        public long Id;
        public string Name = "";
        public long Coins;

        public static PlayerInfo? Current;

        public override string ToString() => $"{Name}({Id}) {Coins}";
    }
}
