using System.Collections;
using Engine;
using test;
using vessa.platform;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// Changes the scene behind the views: the loading cover (<see cref="UIViewID.UIWaitView"/>)
    /// goes up, the scene at the address loads, and in the new scene the cover comes up again
    /// at once, the tracked views are restored under it, and the cover leaves when they are back.
    /// </summary>
    public static class SceneChanger
    {
        public const string Home = "Assets/Export/Scenes/Home.scene";
        public const string TownSquare = "Assets/Export/Scenes/TownSquare.scene";

        /// <summary>The cover stays up at least this long, so its tip can be read.</summary>
        public const float MinimumCoverSeconds = 0.6f;

        public static bool Busy { get; private set; }

        /// <summary>The address of the scene last arrived in.</summary>
        public static string Current { get; private set; } = "";

        /// <summary>Goes to the scene at <paramref name="sceneAddress"/>; <paramref name="arrived"/> runs once the cover is gone.</summary>
        public static bool Go(string sceneAddress, string? tips = null, Action? arrived = null)
        {
            if (Busy)
            {
                Log.InfoFormat("[game] 场景切换进行中，忽略 {0}", sceneAddress);
                return false;
            }
            // Newer code waiting: it is swapped in first and makes this scene change itself.
            if (ContentSwap.SwapInstead(sceneAddress, tips)) return true;
            Busy = true;
            Log.InfoFormat("[game] 切换场景 {0}", sceneAddress);
            TestUIManager.Instance.OpenWindow(UIViewID.UIWaitView, false, () => Run(Change(sceneAddress, tips, arrived)), tips ?? "");
            return true;
        }

        /// <summary>A black screen over everything but the toasts, kept across the scene change; it takes the clicks too.</summary>
        static SceneObject Curtain()
        {
            var o = new SceneObject("SceneCurtain") { Layer = GameMainManager.UILayer };
            o.KeepAcrossScenes();
            o.AddComponent<Engine.UI.UIRect>();
            var canvas = o.AddComponent<Engine.UI.Canvas>();
            canvas.SortingOrder = 31000;
            o.AddComponent<Engine.UI.GraphicRaycaster>();
            var shade = new SceneObject("Shade") { Layer = GameMainManager.UILayer };
            shade.SetParent(o);
            shade.AddComponent<Engine.UI.UIRect>().StretchToParent();
            shade.AddComponent<Engine.UI.Image>().Color = new Color(0.03f, 0.03f, 0.05f, 1);
            return o;
        }

        static void Run(IEnumerator routine) => HotfixManager.Instance!.DoCoroutine(routine);

        static IEnumerator Change(string address, string? tips, Action? arrived)
        {
            double until = Time.GameTime + MinimumCoverSeconds;
            var load = Content.LoadSceneAsync(address);
            yield return load;
            // The switch happens at the end of the frame the load finished in, and the old cover goes
            // with the old scene: until the new scene's cover is up, a plain curtain stands in.
            var curtain = load.Succeeded ? Curtain() : null;
            while (load.Succeeded && Scenes.Active != load.Result) yield return null;
            var ui = TestUIManager.Instance;
            if (!load.Succeeded)
            {
                load.Release();
                Busy = false;
                Log.InfoFormat("[game] 场景加载失败 {0}", address);
                ui.CloseWindow(UIViewID.UIWaitView);
                PlatformTools.instance.ShowTips("场景加载失败");
                yield break;
            }
            // The old scene's assets go back; the new scene keeps its own references.
            load.Release();
            Current = address;
            ui.OpenWindow(UIViewID.UIWaitView, false, () => EngineObject.Destroy(curtain), tips ?? "");
            ui.RestoreWindows();
            bool restored = false;
            // Behind every restore in the queue: a refresh of the cover, which then closes it.
            ui.OpenWindow(UIViewID.UIWaitView, false, () => restored = true, tips ?? "");
            // A cover that cannot be loaded never calls back; an empty queue says the restores are done all the same.
            while (!(restored || (ui.QueuedCount == 0 && !ui.isShowing)) || Time.GameTime < until) yield return null;
            if (curtain != null) EngineObject.Destroy(curtain);
            ui.CloseWindow(UIViewID.UIWaitView);
            Busy = false;
            Log.InfoFormat("[game] 已到达场景 {0}", address);
            arrived?.Invoke();
        }
    }
}
