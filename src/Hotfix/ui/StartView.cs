using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Text;
using Engine.UI;
using vessa.platform;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The game's first screen: a full-screen backdrop, the title, the version line and the
    /// "进入游戏" button. It is a script component: <see cref="GameMainManager"/> puts it on the
    /// game's canvas through the shell's component bridge. The button logs in through the gateway
    /// (<see cref="net.LoginService"/>) and says how it went in a toast.
    /// </summary>
    public class StartView : Component
    {
        public const string EnterText = "进入游戏";
        public const string IntroText = "播放片头";
        public const string LoggingInTips = "正在登录…";
        public const string WelcomeTips = "登录成功，欢迎你，侠客 {0}";

        /// <summary>The two sign-in buttons (280 wide, 20 apart) sit this far either side of the middle.</summary>
        public const float PairOffset = 150;

        internal static readonly Color Gold = new(0.96f, 0.86f, 0.62f, 1);
        static readonly Color Dim = new(0.72f, 0.72f, 0.75f, 1);
        static readonly Color Crimson = new(0.62f, 0.16f, 0.14f, 1);

        public TextLabel? Title { get; private set; }
        public TextLabel? VersionLine { get; private set; }
        public Button? EnterButton { get; private set; }
        public Button? IntroButton { get; private set; }
        public IntroVideoView? Intro { get; private set; }
        public StartScenery? Scenery { get; private set; }

        /// <summary>Clicks of the enter button so far.</summary>
        public int EnterClicks { get; private set; }

        /// <summary>Sign-in, share and purchase through the social SDK.</summary>
        public SdkActions? Sdk { get; private set; }

        /// <summary>Plays the click of the enter button.</summary>
        public AudioSource? ClickSound { get; private set; }

        protected override void OnCreate()
        {
            var root = SceneObject;
            var background = Child(root, "Background");
            background.StretchToParent();
            var back = background.AddComponent<Image>();
            back.Sprite = Backdrop();
            back.RaycastTarget = true;  // nothing under the first screen takes clicks

            Scenery = StartScenery.Build(root, background);
            Title = Label(root, "Title", new Vector2(0, 140), new Vector2(900, 110), App.ProductName, 84, Gold);
            // A click on the title says so (the screen's diagnostics, as the title takes no other click).
            Title.RaycastTarget = true;
            Title.SceneObject.AddComponent<SpriteButton>();
            Label(root, "Subtitle", new Vector2(0, 50), new Vector2(900, 50), "江湖路远，侠客同行", 30, Dim);
            VersionLine = Label(root, "VersionText", new Vector2(-24, 20), new Vector2(600, 30), VersionText(), 20, Dim,
                anchor: new Vector2(1, 0), align: TextAnchor.LowerRight);

            var button = Child(root, "EnterButton");
            button.AnchoredPosition = new Vector2(PairOffset, -140);
            button.SizeDelta = new Vector2(280, 72);
            var face = button.AddComponent<Image>();
            face.Color = Crimson;
            EnterButton = button.AddComponent<Button>();
            EnterButton.TargetGraphic = face;
            var caption = Child(button.SceneObject, "Text");
            caption.StretchToParent();
            var text = caption.AddComponent<TextLabel>();
            text.Text = EnterText;
            text.FontSize = 34;
            text.Color = Gold;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            EnterButton.OnClick.AddListener(OnEnter);
            Sdk = new SdkActions(this);

            // The button clicks; the screen has a quiet wind under it while it is shown.
            ClickSound = button.SceneObject.AddComponent<AudioSource>();
            var ambience = root.AddComponent<AudioSource>();
            ambience.Loop = true;
            ambience.Volume = 0.35f;
            GameSounds.PlayOn(ambience, GameSounds.Ambience);

            Intro = new IntroVideoView(root);
            IntroButton = TextButton(root, "IntroButton", new Vector2(0, -236), new Vector2(220, 56), IntroText, 28);
            IntroButton.OnClick.AddListener(Intro.Play);

            Log.Info("[game] 首屏已显示");
        }

        /// <summary>The player id of the last successful login (0 before one).</summary>
        public long PlayerId { get; private set; }

        bool loggingIn;

        void OnEnter()
        {
            EnterClicks++;
            if (ClickSound != null) GameSounds.Shot(ClickSound, GameSounds.Click);
            Log.InfoFormat("[game] 点击{0} (第{1}次)", EnterText, EnterClicks);
            Login(null, "");
        }

        /// <summary>
        /// Logs in through the gateway: as this device's guest (<paramref name="account"/> null,
        /// the enter button), or as the SDK's account with the token its code exchange gave.
        /// </summary>
        internal void Login(string? account, string token)
        {
            if (loggingIn) return;
            loggingIn = true;
            PlatformTools.instance.ShowTips(LoggingInTips);
            Scenery?.ShowSpinner(true);
            Action<long, string> done = (player, problem) =>
            {
                loggingIn = false;
                Scenery?.ShowSpinner(false);
                if (player == 0)
                {
                    Log.InfoFormat("[game] 登录失败: {0}", problem);
                    PlatformTools.instance.ShowTips(problem);
                    return;
                }
                PlayerId = player;
                LocalPrefs.CurrentRoleID = player.ToString();
                Log.InfoFormat("[game] 登录成功 玩家 {0}", player);
                PlatformTools.instance.ShowTips(string.Format(WelcomeTips, player));
                // A player without a role goes through the role-creation story first, which hands over the same way.
                if (string.IsNullOrEmpty(net.LoginService.RoleName)) story.RoleStory.Begin(SceneObject.Parent!, player);
                else GameFlow.EnterGame(player);
            };
            if (account == null) net.LoginService.LoginAsGuest(done);
            else net.LoginService.Login(account, token, done);
        }

        /// <summary>"版本 {app} · 脚本 {this assembly}", the two versions a bug report needs.</summary>
        static string VersionText()
        {
            var asm = typeof(StartView).Assembly;
            var script = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "?";
            int plus = script.IndexOf('+');
            if (plus > 0) script = script[..plus];
            return string.Format("版本 {0} · 脚本 {1}", App.Version, script);
        }

        /// <summary>A dark vertical wash, ink blue at the top to near black at the bottom.</summary>
        static Sprite Backdrop()
        {
            const int height = 64;
            var tex = new Texture2D(1, height, "StartBackdrop");
            var px = new Color[height];
            var top = new Color(0.13f, 0.16f, 0.24f, 1);
            var bottom = new Color(0.04f, 0.04f, 0.06f, 1);
            for (int y = 0; y < height; y++)
            {
                float t = y / (float)(height - 1);  // row 0 is the bottom
                px[y] = new Color(bottom.R + (top.R - bottom.R) * t, bottom.G + (top.G - bottom.G) * t, bottom.B + (top.B - bottom.B) * t, 1);
            }
            tex.SetPixels(px);
            return Sprite.Create(tex, new Rect(0, 0, 1, height), new Vector2(0.5f, 0.5f), 1);
        }

        internal static UIRect Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.SetParent(parent);
            o.Layer = parent.Layer;
            return o.AddComponent<UIRect>();
        }

        static Button TextButton(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, int fontSize)
        {
            var rect = Child(parent, name);
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
            var face = rect.AddComponent<Image>();
            face.Color = new Color(0.2f, 0.22f, 0.3f, 1);
            var button = rect.AddComponent<Button>();
            button.TargetGraphic = face;
            Label(rect.SceneObject, "Text", Vector2.Zero, size, caption, fontSize, Gold);
            return button;
        }

        internal static TextLabel Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color,
            Vector2? anchor = null, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var rt = Child(parent, name);
            if (anchor is { } a) rt.AnchorMin = rt.AnchorMax = rt.Pivot = a;
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            var l = rt.AddComponent<TextLabel>();
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = align;
            l.RaycastTarget = false;
            return l;
        }
    }
}
