using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>The notice pop-up: a click beside it closes it, as does its close button.</summary>
    public class NoticeView : GameView
    {
        protected override UIViewData MakeViewData() => new()
        {
            id = UIViewID.UINoticeView,
            type = UIViewType.PopUp,
            colliderMode = UIWindowColliderMode.TouchClose,
        };

        protected override void OnCreate()
        {
            OnClick("Panel/CloseButton", Close);
            ControlsMenu.LinkNotice(Label("Panel/Body"), Close);
        }

        /// <summary>
        /// Takes the same route as the close button, so a click outside also removes the view from
        /// the track stack.
        /// </summary>
        public override void OnClickClose() => Close();
    }

    /// <summary>
    /// The settings pop-up: the sound switch (kept in the local preferences), full screen and back
    /// (as F11 does), and "退出登录", back to the first screen. Only its button and the back key close it.
    /// </summary>
    public class SettingView : GameView
    {
        public const string LogOutText = "退出登录";

        protected override UIViewData MakeViewData() => new()
        {
            id = UIViewID.UISettingView,
            type = UIViewType.PopUp,
            showMode = UIViewShowMode.DoNothing,
        };

        protected override void OnCreate()
        {
            OnClick("Panel/CloseButton", Close);
            OnClick("Panel/SoundButton", () =>
            {
                UISound.Muted = !UISound.Muted;
                ShowSound();
                RoleSettings.Save();
            });
            // The two further switches look like the sound switch: copies of it, above and below.
            AddLike("Panel/SoundButton", "FullScreenButton", 80, () =>
            {
                Engine.Screen.FullScreen = !Engine.Screen.FullScreen;
                Engine.Log.InfoFormat("[game] 设置 全屏 {0}", Engine.Screen.FullScreen);
            });
            AddLike("Panel/SoundButton", "LogOutButton", -80, () =>
            {
                UI.CloseWindow(viewData.id, false, null);
                GameFlow.LogOut();
            }, LogOutText);
        }

        void AddLike(string templatePath, string name, float dy, System.Action onClick, string? caption = null)
        {
            var template = Find(templatePath);
            if (template?.Parent is not { } parent) return;
            var copy = Instantiate(template, parent);
            copy.Name = name;
            var rect = copy.GetComponent<Engine.UI.UIRect>()!;
            rect.AnchoredPosition = template.GetComponent<Engine.UI.UIRect>()!.AnchoredPosition + new System.Numerics.Vector2(0, dy);
            var button = copy.GetComponent<Engine.UI.Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(onClick);
            if (caption != null && copy.FindPath("Text")?.GetComponent<Engine.UI.TextLabel>() is { } text) text.Text = caption;
        }

        /// <summary>
        /// Redrawn at each show, since the mute state lives outside this view.
        /// </summary>
        protected override void StartShowWindow(object[]? data) => ShowSound();

        protected override void OnUpdate()
        {
            var label = Label("Panel/FullScreenButton/Text");
            var text = Engine.Screen.FullScreen ? "全屏：开" : "全屏：关";
            if (label != null && label.Text != text) label.Text = text;
        }

        void ShowSound()
        {
            var label = Label("Panel/SoundButton/Text");
            if (label != null) label.Text = UISound.Muted ? "音效：关" : "音效：开";
            Find("Panel/SoundButton")?.GetComponent<GrayImage>()?.SetGray(UISound.Muted);
        }
    }

    /// <summary>The cover shown while a scene changes: a spinner and a loading tip. Never tracked.</summary>
    public class WaitView : GameView
    {
        public static readonly string[] Tips =
        {
            "行走江湖，先备干粮。",
            "点击弹窗之外的地方，可以关闭公告。",
            "按 Esc 键返回上一个界面。",
        };

        /// <summary>
        /// Static, so the tips go on in turn across showings: a counter of 4 gives 4 % 3 = 1, the
        /// second tip.
        /// </summary>
        static int nextTip;

        protected override UIViewData MakeViewData() => new()
        {
            id = UIViewID.UIWaitView,
            type = UIViewType.Cover,
            showMode = UIViewShowMode.DoNothing,
            isTrack = false,
        };

        // A cover comes and goes silently.
        protected override void PlayOpenSound() { }

        /// <summary>
        /// GameView calls this itself when a shown view starts to hide, so silencing the open sound
        /// alone would not be enough.
        /// </summary>
        protected override void PlayCloseSound() { }

        protected override void StartShowWindow(object[]? data)
        {
            var tips = Label("Tips");
            if (tips == null) return;
            // A non-empty string as first open argument goes on a line above the tip; anything
            // else shows the tip alone.
            tips.Text = data is { Length: > 0 } && data[0] is string s && s.Length > 0
                ? s + "\n" + Tips[nextTip++ % Tips.Length]
                : Tips[nextTip++ % Tips.Length];
        }
    }
}
