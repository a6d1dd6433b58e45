using Engine;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>The sample game's journey after the first screen.</summary>
    public static class GameFlow
    {
        /// <summary>
        /// The hand-over after a successful login: the game's home scene comes up and the main
        /// view opens over it. A story for new players goes in front of this call.
        /// </summary>
        public static void EnterGame(PlayerInfo player)
        {
            PlayerInfo.Current = player;
            UISound.Muted = LocalPrefs.GetBoolValue(SettingView.SoundKey, out var muted) && muted;
            var root = GameMainManager.instance.Root;
            if (root != null && root.GetComponent<BackKey>() == null) root.AddComponent<BackKey>();
            TestUIManager.Instance.ClearRestorableWindows();
            SceneChanger.Go(SceneChanger.Home, "进入江湖…", () =>
            {
                root?.FindChild("StartView")?.SetActive(false);
                TestUIManager.Instance.OpenWindow(UIViewID.UIMainView, player);
            });
        }
    }

    /// <summary>Escape, the desktop's back key: back to the previous view, unless views are moving.</summary>
    public class BackKey : Component
    {
        protected override void OnUpdate()
        {
            if (!Input.GetKeyDown(Key.Escape) || SceneChanger.Busy) return;
            var ui = TestUIManager.Instance;
            if (ui.OperationLockDepth > 0) return;
            Log.InfoFormat("[game] 返回键 {0}", ui.ReturnToLastWindow());
        }
    }

    /// <summary>The town square scene's own controls: "返回" goes back home.</summary>
    public class TownSquareScene : Component
    {
        protected override void OnCreate()
        {
            var back = SceneObject.FindPath("BackButton")?.GetComponent<Engine.UI.Button>();
            if (back == null)
            {
                Log.Error("[game] 城镇广场: 找不到返回按钮");
                return;
            }
            back.OnClick.AddListener(() => SceneChanger.Go(SceneChanger.Home, "回到家园…"));
        }
    }
}
