/*
 * Gives the story screens one shared set of colours and short builders for their UI objects. Rect,
 * Label and Button pass straight through to ListUi, while Full and Panel add the stretching and
 * the coloured image that screens and backdrops are made from.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace vessa.hotfix.story
{
    using vessa.hotfix.ui;

    /// <summary>Small builders for the story screens' UI objects.</summary>
    static class StoryWidgets
    {
        public static readonly Color Gold = new(0.96f, 0.86f, 0.62f, 1);
        public static readonly Color Ink = new(0.07f, 0.06f, 0.08f, 0.88f);
        public static readonly Color Crimson = new(0.62f, 0.16f, 0.14f, 1);

        public static UIRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null) =>
            ListUi.Child(parent, name, position, size, anchor);

        /// <summary>
        /// Position and size start at zero because StretchToParent then fits the rect to its
        /// parent.
        /// </summary>
        public static UIRect Full(SceneObject parent, string name)
        {
            var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero);
            rt.StretchToParent();
            return rt;
        }

        /// <summary>
        /// Puts the image on rt itself, not on a child. Clicks pass through by default; full-screen
        /// backdrops ask for raycast to keep clicks from what lies beneath.
        /// </summary>
        public static Image Panel(UIRect rt, Color color, bool raycast = false)
        {
            var image = rt.AddComponent<Image>();
            image.Color = color;
            image.RaycastTarget = raycast;
            return image;
        }

        public static TextLabel Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color,
            TextAnchor align = TextAnchor.MiddleCenter) => ListUi.Label(parent, name, position, size, text, fontSize, color, align);

        public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, string text, Action onClick, Vector2? anchor = null) =>
            ListUi.Button(parent, name, position, size, text, onClick, anchor);
    }
}
