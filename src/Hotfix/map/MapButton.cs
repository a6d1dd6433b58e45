/*
 * Builds a captioned button on the given parent whose click logs the tap and opens the world map
 * through MapEntry; Add hides it before returning it, so it stays unseen until other code
 * activates it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using vessa.hotfix.ui;

namespace vessa.hotfix.map
{
    /// <summary>The "地图" button of the first screen, hidden until the player has logged in.</summary>
    public static class MapButton
    {
        public const string Caption = "地图";

        public static Button Add(SceneObject parent, Vector2 position)
        {
            var button = ListUi.Button(parent, "MapButton", position, new Vector2(220, 60), Caption, () =>
            {
                Log.Info("[game] 点击" + Caption);
                MapEntry.Open();
            });
            if (button.TargetGraphic is { } face) face.Color = new Color(0.2f, 0.34f, 0.3f, 1);
            button.SceneObject.SetActive(false);
            return button;
        }
    }
}
