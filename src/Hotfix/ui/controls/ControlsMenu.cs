using Engine;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>What the main view and the notice get from the controls: the first-login guide on the shop button, and links in the notice.</summary>
    public static class ControlsMenu
    {
        /// <summary>Link ids of the notice and the screens they open.</summary>
        public static readonly Dictionary<string, Type> NoticeLinks = new(StringComparer.Ordinal)
        {
            ["shop"] = typeof(UIShopView),
            ["world"] = typeof(UIWorldView),
            ["bag"] = typeof(UIPackageView),
        };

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
                if (!NoticeLinks.TryGetValue(id, out var screen)) return;
                closeNotice();
                MainView.OpenScreen(screen);
            });
        }
    }
}
