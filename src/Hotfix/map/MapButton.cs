using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace vessa.hotfix.map
{
    /// <summary>The "地图" button of the first screen, hidden until the player has logged in.</summary>
    public static class MapButton
    {
        public const string Caption = "地图";

        public static Button Add(SceneObject parent, Vector2 position)
        {
            var o = new SceneObject("MapButton") { Layer = parent.Layer };
            o.SetParent(parent);
            o.SetActive(false);
            var rect = o.AddComponent<UIRect>();
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(220, 60);
            var face = o.AddComponent<Image>();
            face.Color = new Color(0.2f, 0.34f, 0.3f, 1);
            var button = o.AddComponent<Button>();
            button.TargetGraphic = face;
            var caption = new SceneObject("Text") { Layer = parent.Layer };
            caption.SetParent(o);
            caption.AddComponent<UIRect>().StretchToParent();
            var text = caption.AddComponent<TextLabel>();
            text.Text = Caption;
            text.FontSize = 30;
            text.Color = new Color(0.96f, 0.86f, 0.62f, 1);
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
            button.onClick.AddListener(() =>
            {
                Log.Info("[game] 点击" + Caption);
                MapEntry.Open();
            });
            return button;
        }
    }
}
