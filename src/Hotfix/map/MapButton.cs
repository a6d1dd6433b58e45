using System.Numerics;
using Engine;
using Engine.UI;

namespace vessa.hotfix.map
{
    /// <summary>The "地图" button of the first screen, hidden until the player has logged in.</summary>
    public static class MapButton
    {
        public const string Caption = "地图";

        public static Button Add(SceneObject parent, Vector2 position)
        {
            var rect = MapUi.Child(parent, "MapButton");
            rect.SceneObject.SetActive(false);
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(220, 60);
            return MapUi.Button(rect, Caption, new Color(0.2f, 0.34f, 0.3f, 1), 30, () =>
            {
                Log.Info("[game] 点击" + Caption);
                MapEntry.Open();
            });
        }
    }
}
