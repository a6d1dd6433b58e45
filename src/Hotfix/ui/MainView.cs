/*
 * Fills the component's own scene object with two children when it is created: a full-screen dark
 * image that takes clicks, then a text line. The role name is read from LoginService once, at that
 * moment, so it has to be set before the component is created, and a later change does not reach
 * the label.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>The game's main view as far as it is built: the role's name over the backdrop.</summary>
    public class MainView : Component
    {
        /// <summary>
        /// Null until OnCreate has run.
        /// </summary>
        public TextLabel? RoleLine { get; private set; }

        protected override void OnCreate()
        {
            // Added before the text line, because later siblings draw on top.
            var back = new SceneObject("Background") { Layer = SceneObject.Layer };
            back.SetParent(SceneObject);
            back.AddComponent<UIRect>().StretchToParent();
            var image = back.AddComponent<Image>();
            image.Color = new Color(0.09f, 0.1f, 0.14f, 1);
            image.RaycastTarget = true;

            var line = new SceneObject("RoleLine") { Layer = SceneObject.Layer };
            line.SetParent(SceneObject);
            var rt = line.AddComponent<UIRect>();
            rt.SizeDelta = new Vector2(900, 80);
            RoleLine = line.AddComponent<TextLabel>();
            RoleLine.Text = "主界面 · " + net.LoginService.RoleName;
            RoleLine.FontSize = 48;
            RoleLine.Color = new Color(0.96f, 0.86f, 0.62f, 1);
            RoleLine.Alignment = TextAnchor.MiddleCenter;
            RoleLine.RaycastTarget = false;
            Log.Info("[game] 主界面已显示");
        }
    }
}
