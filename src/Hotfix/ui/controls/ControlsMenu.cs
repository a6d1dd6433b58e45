using System.Numerics;
using Engine;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>What the menu row gets from the controls: the notice button in the corner and the first-login guide on the shop button.</summary>
    public static class ControlsMenu
    {
        public static void OnMenuShown(SceneObject startView, SceneObject row)
        {
            ListUi.Button(startView, "NoticeButton", new Vector2(-24, -24), new Vector2(140, 56), UINoticeView.Title,
                () => GameMenu.Open(startView, typeof(UINoticeView)), new Vector2(1, 1));
            if (row.FindChild(UIShopView.Title + "Button")?.GetComponent<Button>() is { } shop)
                UIGuideView.ShowOnce(startView.Parent ?? startView, shop);
        }
    }
}
