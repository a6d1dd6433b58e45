using Engine;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>The sample game's journey after the first screen.</summary>
    public static class GameFlow
    {
        /// <summary>
        /// After a login with a role: the server's profile (name, sect, money, bag) makes the
        /// player, then the game comes up. Without an answer the first screen says so.
        /// </summary>
        public static void EnterGame(long playerId)
        {
            net.GameService.Profile((a, name, sect) =>
            {
                if (!a.Ok)
                {
                    Log.InfoFormat("[game] 读取角色失败: {0}", a.Reason);
                    vessa.platform.PlatformTools.instance.ShowTips(a.Reason);
                    return;
                }
                Sects.Current = sect;
                var s = net.GameService.State;
                Log.InfoFormat("[game] 角色 {0} 门派 {1} 银两 {2} 元宝 {3} 背包 {4} 种", name, sect.Length > 0 ? sect : "无", s?.Silver, s?.Yuanbao, s?.Bag.Count);
                EnterGame(new PlayerInfo { Id = playerId, Name = name, Silver = s?.Silver ?? 0, Yuanbao = s?.Yuanbao ?? 0 });
            });
        }

        static bool following;

        /// <summary>
        /// The hand-over after a successful login: the game's home scene comes up and the main
        /// view opens over it. A story for new players goes in front of this call.
        /// </summary>
        public static void EnterGame(PlayerInfo player)
        {
            PlayerInfo.Current = player;
            if (!following)
            {
                // The top bar follows what the server says the money is.
                following = true;
                net.GameService.StateChanged += st =>
                {
                    if (PlayerInfo.Current is not { } p) return;
                    if (p.Silver != st.Silver || p.Yuanbao != st.Yuanbao) Log.InfoFormat("[game] 银两 {0} 元宝 {1}", st.Silver, st.Yuanbao);
                    p.SetMoney(st.Silver, st.Yuanbao);
                };
            }
            RoleSettings.Load();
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
            CloseGateway();
            PlayerInfo.Current = null;
            // The next account's role-scoped settings (its guide, say) are not this role's.
            LocalPrefs.CurrentRoleID = null;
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

    /// <summary>
    /// The town square scene's own controls: "返回" goes back home. The square is larger than the
    /// screen; a finger drags the view over it (the camera's TouchMoveCamera2D; on the desktop,
    /// Left-Alt and drag), and where the view comes to rest is logged.
    /// </summary>
    public class TownSquareScene : Component
    {
        TouchMoveCamera2D? pan;
        System.Numerics.Vector2 restAt;

        protected override void OnUpdate()
        {
            if (pan == null || !EngineObject.Exists(pan)) return;
            if (Input.TouchCount > 0 || pan.speed != System.Numerics.Vector3.Zero) return;
            var p = pan.SceneObject.Position;
            var at = new System.Numerics.Vector2(p.X, p.Y);
            if (System.Numerics.Vector2.Distance(at, restAt) < 0.01f) return;
            restAt = at;
            Log.InfoFormat("[square] 镜头停在 ({0:F2}, {1:F2})", at.X, at.Y);
        }

        protected override void OnCreate()
        {
            pan = Camera.Main?.GetComponent<TouchMoveCamera2D>();
            if (pan != null) restAt = new System.Numerics.Vector2(pan.SceneObject.Position.X, pan.SceneObject.Position.Y);
            Log.InfoFormat("[square] 城镇广场已打开 拖动={0}", pan != null ? "可" : "无");
            var back = SceneObject.FindPath("BackButton")?.GetComponent<Engine.UI.Button>();
            if (back == null)
            {
                Log.Error("[game] 城镇广场: 找不到返回按钮");
                return;
            }
            back.OnClick.AddListener(() => SceneChanger.Go(SceneChanger.Home, "回到家园…"));
            // Being here counts for the tasks that send the role to the square.
            net.GameService.Visit("town_square", a => Log.InfoFormat("[game] 到访城镇广场 {0}", a.Ok ? "已记下" : a.Reason));
            BackKey.UnderViews(SceneObject, "城镇广场", () => SceneChanger.Go(SceneChanger.Home, "回到家园…"));
        }
    }
}
