using Engine;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>What the main view and the notice get from the controls: the first-login guide on the shop button, and links in the notice.</summary>
    public static class ControlsMenu
    {
        /// <summary>Link ids of the notice and what they open.</summary>
        public static readonly Dictionary<string, Action> NoticeLinks = new(StringComparer.Ordinal)
        {
            ["shop"] = () => OpenScreen(typeof(UIShopView)),
            ["world"] = () => OpenScreen(typeof(UIWorldView)),
            ["bag"] = () => test.TestUIManager.Instance.OpenWindow(test.UISettings.UIViewID.UIPackageView),
        };

        /// <summary>
        /// A full-screen screen: a backdrop that takes every click, a framed window of
        /// <paramref name="size"/> with <paramref name="title"/>, and a close button that destroys it.
        /// Returns the window's object.
        /// </summary>
        public static SceneObject Window(SceneObject screen, string title, System.Numerics.Vector2 size)
        {
            var root = screen.GetComponent<UIRect>() ?? screen.AddComponent<UIRect>();
            root.StretchToParent();
            var shade = root.AddComponent<Image>();
            shade.Color = new Color(0, 0, 0, 0.6f);
            shade.RaycastTarget = true;
            var frame = ListUi.Box(screen, "Window", System.Numerics.Vector2.Zero, size + new System.Numerics.Vector2(8, 8), ListUi.Gold).SceneObject;
            var window = ListUi.Box(frame, "Body", System.Numerics.Vector2.Zero, size, ListUi.Panel).SceneObject;
            ListUi.Label(window, "Title", new(24, -12), new(600, 48), title, 34, ListUi.Gold, Engine.Text.TextAnchor.MiddleLeft, new(0, 1));
            ListUi.Button(window, "CloseButton", new(-16, -12), new(120, 48), "关闭", () => EngineObject.Destroy(screen), new(1, 1));
            return window;
        }

        /// <summary>The controls' screens (shop, world map): one at a time, over the game's own canvas.</summary>
        public static readonly Type[] Screens = [typeof(UIShopView), typeof(UIWorldView)];

        /// <summary>Opens <paramref name="screen"/> over the game's canvas, closing the other controls screen.</summary>
        public static Component? OpenScreen(Type screen)
        {
            if (GameMainManager.instance.Root is not { } root) return null;
            foreach (var other in Screens)
                if (root.FindChild(other.Name) is { } open) EngineObject.Destroy(open);
            var o = new SceneObject(screen.Name) { Layer = root.Layer };
            o.SetParent(root);
            o.AddComponent<UIRect>().StretchToParent();
            var c = o.AddComponent(screen);
            BackKey.OverViews(o, screen.Name, () => { EngineObject.Destroy(o); return true; });
            Log.InfoFormat("[game] 打开 {0}", screen.Name);
            return c;
        }

        /// <summary>Spotlights the shop button (copy <paramref name="shopIndex"/> of the row) on an account's first login.</summary>
        public static void OnMainViewBuilt(SceneObject mainView, SceneObject row, int shopIndex)
        {
            if (shopIndex < 0 || row.FindChild("Button" + shopIndex)?.GetComponent<Button>() is not { } shop) return;
            UIGuideView.ShowOnce(mainView, shop);
        }

        /// <summary>Makes the links of the notice's text open their screens (closing the notice first).</summary>
        public static void LinkNotice(TextLabel? body, Action closeNotice)
        {
            if (body == null) return;
            body.RichText = true;
            body.RaycastTarget = true;
            var links = body.SceneObject.GetComponent<RichTextLinkHandle>() ?? body.SceneObject.AddComponent<RichTextLinkHandle>();
            links.OnClickLink.AddListener(id =>
            {
                Log.InfoFormat("[notice] 点击链接 {0}", id);
                if (!NoticeLinks.TryGetValue(id, out var open)) return;
                closeNotice();
                open();
            });
        }
    }
}
