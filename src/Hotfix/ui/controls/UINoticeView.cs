/*
 * Builds a window holding one rich-text label and turns clicks on its links into screen changes.
 * The link component passes the clicked id to Open, which looks it up in Targets, opens that
 * screen through GameMenu and destroys the board. Each link id in Body therefore needs an equal
 * key in Targets.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>The notice board: rich text whose links open the screens they name.</summary>
    public class UINoticeView : Component
    {
        public const string Title = "公告";

        /// <summary>Link ids and the screens they open.</summary>
        public static readonly Dictionary<string, Type> Targets = new(StringComparer.Ordinal)
        {
            ["shop"] = typeof(UIShopView),
            ["world"] = typeof(UIWorldView),
            ["bag"] = typeof(UIPackageView),
        };

        public const string Body =
            "各位侠客：\n" +
            "新春佳节，<link=\"shop\"><color=#f5c16c>商店</color></link>上架大还丹与轻功秘籍，数量有限。\n" +
            "江湖传闻华山一带有高人出没，可打开<link=\"world\"><color=#f5c16c>世界地图</color></link>查看。\n" +
            "出发之前，别忘了整理<link=\"bag\"><color=#f5c16c>背包</color></link>。";

        public RichTextLinkHandle? Links { get; private set; }

        protected override void OnCreate()
        {
            var window = ListUi.Window(SceneObject, Title, new Vector2(900, 460));
            var text = ListUi.Label(window, "Body", new Vector2(0, -40), new Vector2(820, 320), Body, 28, Color.White, TextAnchor.UpperLeft);
            text.Wrap = true;
            text.RichText = true;
            text.LineSpacing = 1.4f;
            // ListUi.Label turns raycasts off, so they are switched back on here for clicks to
            // reach the links.
            text.RaycastTarget = true;
            Links = text.SceneObject.AddComponent<RichTextLinkHandle>();
            Links.OnClickLink.AddListener(Open);
            Log.Info("[notice] 公告已打开");
        }

        void Open(string id)
        {
            Log.InfoFormat("[notice] 点击链接 {0}", id);
            // Matching is case-sensitive; an id without an entry leaves the board open.
            if (!Targets.TryGetValue(id, out var view)) return;
            var root = SceneObject.Parent;
            if (root?.FindChild("StartView") is { } start) GameMenu.Open(start, view);
            // GameMenu.Open closes just the screens in its own Entries, which lack this one, so
            // the board removes itself.
            EngineObject.Destroy(SceneObject);
        }
    }
}
