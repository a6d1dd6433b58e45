using Engine;
using vessa.hotfix.ui;

namespace vessa.hotfix.map
{
    /// <summary>
    /// Going to the world map and back, through the game's scene change: the cover goes up, the
    /// scene changes, and the tracked views (the main view) are restored over the new scene.
    /// </summary>
    public static class MapEntry
    {
        public const string SceneAddress = "Assets/Export/Map/MapScene.scene";
        public const string GoingTips = "前往江湖地图…";
        public const string BackTips = "回到家园…";

        /// <summary>The main view's "地图" button.</summary>
        public static void Open() => SceneChanger.Go(SceneAddress, GoingTips);

        /// <summary>The map's "返回": home again, the views restored there.</summary>
        public static void Back()
        {
            if (SceneChanger.Go(SceneChanger.Home, BackTips)) Log.Info("[map] 返回主界面");
        }
    }
}
