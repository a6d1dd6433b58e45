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
            ["shop"] = () => test.TestUIManager.Instance.OpenWindow(test.UISettings.UIViewID.UIShopView),
            ["world"] = () => test.TestUIManager.Instance.OpenWindow(test.UISettings.UIViewID.UIZonesWorldView),
            ["square"] = () => SceneChanger.Go(SceneChanger.TownSquare, "前往城镇广场…"),
            ["bag"] = () => test.TestUIManager.Instance.OpenWindow(test.UISettings.UIViewID.UIPackageView),
        };

        /// <summary>Spotlights the shop button (copy <paramref name="shopIndex"/> of the row) on an account's first login.</summary>
        public static void OnMainViewBuilt(SceneObject row, int shopIndex)
        {
            if (shopIndex < 0 || row.FindChild("Button" + shopIndex)?.GetComponent<Button>() is not { } shop) return;
            UIGuideView.ShowOnce(shop);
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
