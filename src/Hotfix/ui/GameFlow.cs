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
            if (root != null) BackKey.Attach(root);
            TestUIManager.Instance.ClearRestorableWindows();
            SceneChanger.Go(SceneChanger.Home, "进入江湖…", () =>
            {
                root?.FindChild("StartView")?.SetActive(false);
                TestUIManager.Instance.OpenWindow(UIViewID.UIMainView, player);
            });
        }

        /// <summary>
        /// Settings' "退出登录": every view closes and is forgotten, the gateway's connections and the
        /// link itself are closed, and the first screen comes back (at home, when on another scene).
        /// </summary>
        public static void LogOut()
        {
            if (SceneChanger.Busy) return;
            Log.Info("[game] 退出登录");
            var ui = TestUIManager.Instance;
            ui.ClearRestorableWindows();
            foreach (UIViewID id in Enum.GetValues<UIViewID>())
                if (ui.WindowIsOpen(id)) ui.CloseWindow(id, false, null);
            var root = GameMainManager.instance.Root;
            if (root != null)
                foreach (var screen in ControlsMenu.Screens)
                    if (root.FindChild(screen.Name) is { } open) EngineObject.Destroy(open);
            CloseGateway();
            PlayerInfo.Current = null;
            net.LoginService.RoleName = "";
            if (SceneChanger.Current.Length > 0 && SceneChanger.Current != SceneChanger.Home) SceneChanger.Go(SceneChanger.Home, "返回首屏…", ShowFirstScreen);
            else ShowFirstScreen();
        }

        static void ShowFirstScreen()
        {
            var start = GameMainManager.instance.Root?.FindChild("StartView");
            if (start == null) return;
            start.SetActive(true);
            start.SetAsFirstSibling();
            Log.Info("[game] 已回到首屏");
        }

        /// <summary>Closes the account and game connections and then the gateway link, without a disconnect notice.</summary>
        public static void CloseGateway()
        {
            var net = KelmGame.net.NetworkManager.instance;
            if (net.IsClosed()) return;
            net.DisconnGameServer();
            net.DisconnAccountServer();
            net.CloseSocket();
            Log.Info("[game] 网关已关闭");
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
            BackKey.UnderViews(SceneObject, "城镇广场", () => SceneChanger.Go(SceneChanger.Home, "回到家园…"));
        }
    }
}
