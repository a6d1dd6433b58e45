using System.Numerics;
using Engine;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The row of buttons the first screen shows once the player has logged in: the bag, the
    /// tasks and the sect picker, each opened as a screen over the game's canvas.
    /// </summary>
    public static class GameMenu
    {
        public static readonly (string Caption, Type View)[] Entries =
        [
            (UIPackageView.Title, typeof(UIPackageView)),
            (UIQuestView.Title, typeof(UIQuestView)),
            ("门派", typeof(UISelectRoleView)),
        ];

        /// <summary>Adds the row under the enter button of <paramref name="startView"/> (once).</summary>
        public static void Show(SceneObject startView)
        {
            if (startView.FindChild("GameMenu") != null) return;
            var row = ListUi.Child(startView, "GameMenu", new Vector2(0, -250), new Vector2(640, 64)).SceneObject;
            for (int i = 0; i < Entries.Length; i++)
            {
                var (caption, view) = Entries[i];
                ListUi.Button(row, caption + "Button", new Vector2((i - 1) * 220, 0), new Vector2(200, 64), caption, () => Open(startView, view));
            }
            Log.Info("[game] 菜单已显示");
        }

        /// <summary>Opens the screen <paramref name="view"/> over the first screen, closing any other list screen.</summary>
        public static Component Open(SceneObject startView, Type view)
        {
            var root = startView.Parent ?? startView;
            foreach (var (_, other) in Entries)
                if (root.FindChild(other.Name) is { } open) EngineObject.Destroy(open);
            var screen = new SceneObject(view.Name) { Layer = root.Layer };
            screen.SetParent(root);
            screen.AddComponent<UIRect>().StretchToParent();
            var c = screen.AddComponent(view);
            Log.InfoFormat("[game] 打开 {0}", view.Name);
            return c;
        }
    }
}
