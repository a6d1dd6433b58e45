using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace vessa.hotfix.map
{
    /// <summary>The few UI pieces the map screens make in code: rectangles, labels and captioned buttons.</summary>
    public static class MapUi
    {
        public static readonly Color Gold = new(0.96f, 0.86f, 0.62f, 1);

        public static UIRect Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name) { Layer = parent.Layer };
            o.SetParent(parent);
            return o.AddComponent<UIRect>();
        }

        /// <summary>A label filling <paramref name="rect"/>, not taking clicks.</summary>
        public static TextLabel Label(UIRect rect, string text, int fontSize, Color color, TextAnchor align)
        {
            var label = rect.AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = color;
            label.Alignment = align;
            label.RaycastTarget = false;
            return label;
        }

        /// <summary>A coloured button with a centred caption on <paramref name="rect"/>.</summary>
        public static Button Button(UIRect rect, string caption, Color face, int fontSize, Action onClick)
        {
            var image = rect.AddComponent<Image>();
            image.Color = face;
            var button = rect.AddComponent<Button>();
            button.TargetGraphic = image;
            var text = Child(rect.SceneObject, "Text");
            text.StretchToParent();
            Label(text, caption, fontSize, Gold, TextAnchor.MiddleCenter);
            button.onClick.AddListener(onClick);
            return button;
        }
    }
}
