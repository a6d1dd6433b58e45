using System.Numerics;
using Engine;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The first screen's scenery: far hills (a picture loaded by address, over the backdrop)
    /// lean away from the pointer by parallax, a crest from the common
    /// atlas sits over the title, a banner waves by its control points, and a spinner of the
    /// loading frames turns while a login is under way.
    /// </summary>
    public class StartScenery : Component
    {
        public const string HillsAddress = "Assets/Export/Sprites/Story/mountain.png";
        public const string CommonAtlas = "Assets/Export/SpriteAtlas/Common.spriteatlas";
        public const string LoadingAtlas = "Assets/Export/SpriteAtlas/Loading.spriteatlas";
        public const string BannerAddress = "Assets/Export/Sprites/UI/Button.png";
        /// <summary>How far the backdrop drifts for the pointer's distance from the middle.</summary>
        public const float Drift = 0.05f;

        /// <summary>The rectangle that drifts against the pointer.</summary>
        public UIRect? Background;
        public UIParallax? Hills { get; private set; }
        public ImageAnimation? Spinner { get; private set; }
        public IllustratedMeshAnimation? Banner { get; private set; }

        readonly List<UIRect> bannerPoints = new();
        Vector2 backgroundHome, loggedShift;
        const int BannerRows = 6;
        const float BannerWidth = 70, BannerHeight = 240;

        /// <summary>Builds the scenery on <paramref name="root"/>; the hills go just above the backdrop <paramref name="background"/>.</summary>
        public static StartScenery Build(SceneObject root, UIRect background)
        {
            // What drifts against the pointer: an empty rectangle the hills' parallax follows (the backdrop itself stays whole on screen).
            var drift = ListUi.Child(root, "Drift", Vector2.Zero, Vector2.Zero);
            var hillsRect = ListUi.Child(root, "FarHills", new Vector2(0, -160), new Vector2(1920, 1080));
            hillsRect.SceneObject.SiblingIndex = background.SceneObject.SiblingIndex + 1;
            var hillsImage = hillsRect.AddComponent<Image>();
            hillsImage.RaycastTarget = false;
            hillsImage.Color = new Color(1, 1, 1, 0);  // nothing shows until the picture is in
            hillsRect.AddComponent<CanvasGroup>().Alpha = 0.45f;
            var hills = hillsRect.AddComponent<SpriteImage>();
            _ = hills.Img;
            if (GameSounds.InContent(HillsAddress)) hills.SetPath(HillsAddress);
            var parallax = hillsRect.AddComponent<UIParallax>();
            parallax.backGround = drift;
            parallax.parallaxScale = new Vector2(1, 1);

            var crestRect = ListUi.Child(root, "Crest", new Vector2(0, 240), new Vector2(84, 84));
            var crestImage = crestRect.AddComponent<Image>();
            crestImage.RaycastTarget = false;
            crestImage.Color = new Color(1, 1, 1, 0);
            var crest = crestRect.AddComponent<SpriteAtlasImage>();
            _ = crest.Img;
            if (GameSounds.InContent(CommonAtlas)) crest.SetSpriteName("sword", CommonAtlas);

            var scenery = root.AddComponent<StartScenery>();
            scenery.Background = drift;
            scenery.Hills = parallax;
            scenery.BuildBanner(root);
            return scenery;
        }

        protected override void OnStart()
        {
            if (Background != null) backgroundHome = Background.AnchoredPosition;
        }

        void BuildBanner(SceneObject root)
        {
            var rt = ListUi.Child(root, "Banner", new Vector2(-470, 60), new Vector2(BannerWidth, BannerHeight));
            var banner = rt.AddComponent<IllustratedMeshAnimation>();
            banner.RaycastTarget = false;
            // A strip of control points, left and right edge in turn from the top.
            for (int row = 0; row < BannerRows; row++)
                foreach (float side in new[] { -0.5f, 0.5f })
                {
                    float y = BannerHeight / 2 - row * BannerHeight / (BannerRows - 1);
                    var p = ListUi.Child(rt.SceneObject, $"P{row}{(side < 0 ? "L" : "R")}", new Vector2(side * BannerWidth, y), Vector2.Zero);
                    bannerPoints.Add(p);
                }
            Banner = banner;
            if (GameSounds.InContent(BannerAddress))
                ReloadListener.ShowSprite(banner, BannerAddress);
        }

        /// <summary>The spinner by the sign-in buttons: on while a login is under way.</summary>
        public void ShowSpinner(bool on)
        {
            if (Spinner == null)
            {
                if (!on) return;
                var rt = ListUi.Child(SceneObject, "Spinner", new Vector2(0, -330), new Vector2(48, 48));
                var image = rt.AddComponent<Image>();
                image.RaycastTarget = false;
                Spinner = rt.AddComponent<ImageAnimation>();
                Spinner.Img = image;
                Spinner.SwitchTime = 0.08f;
                var spinner = Spinner;
                if (GameSounds.InContent(LoadingAtlas)) Content.LoadAsync<SpriteAtlas>(LoadingAtlas, atlas =>
                {
                    if (atlas == null || !EngineObject.Exists(spinner)) return;
                    var frames = new List<Sprite>();
                    for (int i = 0; i < 8; i++) if (atlas.GetSprite("loading_" + i) is { } f) frames.Add(f);
                    spinner.Frames = frames.ToArray();
                });
            }
            Spinner.SceneObject.SetActive(on);
            Log.InfoFormat("[game] 登录转圈 {0}", on ? "开" : "关");
        }

        /// <summary>
        /// The hills' picture (1920 x 1080 about a point 160 below the middle) grows with windows taller
        /// or wider than its own shape, so no edge of it shows; at 16:9 it keeps its size.
        /// </summary>
        public static float HillsCover(Vector2 screen) => Math.Max(1f, Math.Max(screen.X / 1920f, (screen.Y / 2 + 160) / 540f));

        protected override void OnLateUpdate()
        {
            if (Hills?.GetComponent<UIRect>() is not { ParentRect: { } parent } hills) return;
            float k = HillsCover(parent.Rect.size);
            if (hills.SceneObject.LocalScale.X != k) hills.SceneObject.LocalScale = new Vector3(k, k, 1);
        }

        protected override void OnUpdate()
        {
            // The drift leans away from the pointer; the hills' parallax follows it.
            if (Background != null)
            {
                var centre = new Vector2(Screen.Width, Screen.Height) / 2;
                var target = backgroundHome - (Input.MousePosition - centre) * Drift;
                var now = Background.AnchoredPosition;
                Background.AnchoredPosition = now + (target - now) * Math.Min(1, Time.DeltaTime * 6);
                var shift = Background.AnchoredPosition - backgroundHome;
                if (Vector2.Distance(shift, loggedShift) > 8)
                {
                    loggedShift = shift;
                    Log.InfoFormat("[game] 首屏视差 背景 ({0:F0}, {1:F0})", shift.X, shift.Y);
                }
            }
            // The banner's free edge ripples more towards the bottom.
            float t = Time.GameTimeF;
            for (int i = 0; i < bannerPoints.Count; i++)
            {
                int row = i / 2;
                float side = i % 2 == 0 ? -0.5f : 0.5f;
                float y = BannerHeight / 2 - row * BannerHeight / (BannerRows - 1);
                float wave = (float)Math.Sin(t * 3 + row * 0.9f) * 10 * row / (BannerRows - 1);
                bannerPoints[i].AnchoredPosition = new Vector2(side * BannerWidth + wave, y);
            }
        }
    }
}
