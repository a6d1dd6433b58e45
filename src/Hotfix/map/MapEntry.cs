using Engine;
using Engine.UI;

namespace vessa.hotfix.map
{
    /// <summary>
    /// Going to the world map and back. The map is a scene in content; the game's own canvas
    /// stays (it is kept across scenes) but hides its first screen while the map is shown.
    /// </summary>
    public static class MapEntry
    {
        public const string SceneAddress = "Assets/Export/Map/MapScene.scene";
        public const string MenuSceneName = "Main";

        public static bool Opening { get; private set; }

        public static void Open()
        {
            if (Opening) return;
            Opening = true;
            KeepEventSystem();
            Log.Info("[map] 正在打开地图");
            Content.LoadSceneAsync(SceneAddress).Completed += op =>
            {
                Opening = false;
                if (!op.Succeeded) { Log.ErrorFormat("[map] 地图打开失败: {0}", op.Error); return; }
                ShowMenu(false);
            };
        }

        /// <summary>Leaves the map for an empty scene under the game's canvas and shows the first screen again.</summary>
        public static void Back()
        {
            Scenes.Load(new Scene(MenuSceneName));
            ShowMenu(true);
            Log.Info("[map] 返回主界面");
        }

        static void ShowMenu(bool show) => SceneObject.Find("GameRoot")?.FindChild("StartView")?.SetActive(show);

        // The update scene's event system goes with that scene; the game keeps its own.
        static void KeepEventSystem()
        {
            if (EventSystem.Current is { } es && es.SceneObject.Scene == Scenes.Persistent) return;
            var o = new SceneObject("GameEventSystem");
            o.KeepAcrossScenes();
            o.AddComponent<EventSystem>();
            o.AddComponent<StandaloneInputModule>();
        }
    }
}
