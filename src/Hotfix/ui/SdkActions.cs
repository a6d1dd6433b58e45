using System.Numerics;
using Engine;
using Engine.UI;
using vessa.debug;
using vessa.platform;
using vessa.sdk;
using vessa.sdk.open;
using vessa.sdk.pay;

namespace vessa.hotfix.ui
{
    /// <summary>Answer of the order service's /sdk/token.</summary>
    public class SdkTokenReply
    {
        public string? openid;
        public string? access_token;
    }

    /// <summary>Answer of the order service's /sdk/prepay: the payment the SDK is asked to make.</summary>
    public class SdkPrepayReply
    {
        public string? orderID;
        public string? prePayID;
        public string? nonceStr;
        public long timestamp;
        public string? sign;
    }

    /// <summary>
    /// The first screen's social-SDK part: "微信登录" beside the account log-in. The code the SDK
    /// returns is exchanged for an open id at the back end and the game logs in as that account.
    /// Results show in the status line above the buttons and in a toast.
    /// </summary>
    public class SdkActions
    {
        public const string LoginText = "微信登录";

        /// <summary>The sign-in is the left of the pair of sign-in buttons, centred together under the title.</summary>
        public const float LoginButtonX = -StartView.PairOffset;

        readonly StartView view;

        public Button LoginButton { get; }
        public TextLabel Status { get; }

        public SdkActions(StartView view)
        {
            this.view = view;
            var root = view.SceneObject;
            LoginButton = SdkShop.MakeButton(root, "WXLoginButton", new Vector2(LoginButtonX, -140), new Vector2(280, 72), LoginText, SdkShop.Green);
            LoginButton.OnClick.AddListener(OnLogin);
            Status = StartView.Label(root, "SdkStatus", new Vector2(0, -60), new Vector2(900, 36), "", 24, SdkShop.Gold);
            SdkShop.Reported += ShowStatus;
        }

        void ShowStatus(string text)
        {
            if (EngineObject.Exists(Status)) Status.Text = text;
        }

        void OnLogin()
        {
            Log.Info("[game] 点击" + LoginText);
            SdkShop.Sdk().OnGetAuthSuccess(OnAuthCode).GetAuth();
        }

        void OnAuthCode(string code)
        {
            HttpProxy.instance.SendPostRequest<SdkTokenReply>(SdkShop.ServiceUrl + "/sdk/token", new Dictionary<string, string> { ["code"] = code }, OnToken);
        }

        void OnToken(bool ok, SdkTokenReply? reply)
        {
            if (!ok || string.IsNullOrEmpty(reply?.openid))
            {
                SdkShop.Report("login:fail", "微信登录失败");
                return;
            }
            SdkShop.AccessToken = reply.access_token;
            SdkShop.Report("login:ok", "微信授权成功");
            view.Login("wx-" + reply.openid, reply.access_token ?? "");
        }
    }

    /// <summary>
    /// The main view's social-SDK buttons under the top bar, by the money: "充值" buys 元宝 with
    /// an order at the back end paid through the SDK, "分享" shares. Results go to a toast.
    /// </summary>
    public static class SdkShop
    {
        public const string BuyText = "充值";
        public const string ShareText = "分享";
        public const string Product = "元宝×60";
        public const int PriceFen = 600, CoinsBought = 60;

        internal static readonly Color Green = new(0.03f, 0.62f, 0.32f, 1);
        internal static readonly Color Ink = new(0.2f, 0.3f, 0.5f, 1);
        internal static readonly Color Gold = new(0.96f, 0.86f, 0.62f, 1);

        static bool initialised;

        /// <summary>Results as they came: "login:…", "pay:…", "share:…".</summary>
        public static List<string> Results { get; } = new();

        /// <summary>Raised with the text shown for each result.</summary>
        public static event Action<string>? Reported;

        internal static string ServiceUrl => Settings.Get("Sdk.ServiceUrl", "").TrimEnd('/');

        /// <summary>The order service's token for the account signed in with "微信登录": orders are opened for it.</summary>
        internal static string? AccessToken { get; set; }

        /// <summary>The kept object the plug-in answers to (see <see cref="OnSdkResult"/>).</summary>
        public const string ReceiverName = "SdkResults";

        static SdkReceiverHandle? receiver;

        /// <summary>
        /// The SDK, set up to answer to this game's receiver object rather than straight to the
        /// manager, so the game sees every result first.
        /// </summary>
        internal static WXSdkManager Sdk()
        {
            var sdk = WXSdkManager.instance;
            if (!initialised || !EngineObject.Exists(sdk) || !EngineObject.Exists(receiver))
            {
                receiver = SdkReceiverHandle.Create(ReceiverName, OnSdkResult);
                sdk.sdk.Call("init", WXSdkManager.appID, ReceiverName, WXSdkManager.ReceiverMethod);
                initialised = true;
            }
            return sdk;
        }

        /// <summary>
        /// A result from the plug-in. A log-in that was refused, cancelled or failed carries no
        /// code for the game (too few fields for the manager, which would only log it): the
        /// player is told here. Everything else goes on to the manager and its handlers.
        /// </summary>
        static void OnSdkResult(string content)
        {
            var fields = content.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length is > 1 and < 5 && fields[0] == nameof(WXSdkManager.SdkEvent.ON_SENDAUTH))
            {
                string why = fields[1] switch { "-4" => "你拒绝了微信授权，可改用游客登录", "-2" => "微信登录已取消", _ => "微信登录失败（" + fields[1] + "）" };
                Report("login:" + fields[1], why);
                return;
            }
            WXSdkManager.instance.OnReceiverHandle(content);
        }

        internal static void Report(string result, string text)
        {
            Results.Add(result);
            PlatformTools.instance.ShowTips(text);
            Log.InfoFormat("[game] SDK {0}", result);
            Reported?.Invoke(text);
        }

        /// <summary>Adds the two buttons to the main view, at its top right under the bar.</summary>
        public static void AddButtons(Component mainView)
        {
            var root = mainView.SceneObject;
            var buy = MakeButton(root, "PayButton", new Vector2(-22, -84), new Vector2(150, 52), BuyText, Ink, topRight: true);
            buy.OnClick.AddListener(Buy);
            var share = MakeButton(root, "ShareButton", new Vector2(-184, -84), new Vector2(150, 52), ShareText, Ink, topRight: true);
            share.OnClick.AddListener(Share);
        }

        static void Buy()
        {
            Log.Info("[game] 点击" + BuyText);
            if (string.IsNullOrEmpty(AccessToken))
            {
                Report("pay:sign-in-first", "请先使用" + SdkActions.LoginText);
                return;
            }
            var form = new Dictionary<string, string> { ["product"] = Product, ["amount"] = PriceFen.ToString(), ["access_token"] = AccessToken };
            HttpProxy.instance.SendPostRequest<SdkPrepayReply>(ServiceUrl + "/sdk/prepay", form, OnPrepaid);
        }

        static void OnPrepaid(bool ok, SdkPrepayReply? r)
        {
            if (!ok || r == null || string.IsNullOrEmpty(r.prePayID))
            {
                Report("pay:order-failed", "下单失败");
                return;
            }
            var data = new PayData
            {
                orderID = r.orderID ?? "", prePayID = r.prePayID, nonceStr = r.nonceStr ?? "",
                timestamp = r.timestamp, sign = r.sign ?? "", payType = PayType.WeiXin,
            };
            paying = r.orderID ?? "";
            Sdk().OnPayComplate(OnPaid).Pay(data);
        }

        static string paying = "";

        static void OnPaid(int state)
        {
            if (state == 0)
            {
                // Paid: the game server checks the order with the sign-in service and credits it, once.
                string order = paying;
                net.GameService.ClaimOrder(order, (a, credited) =>
                {
                    if (a.Ok) Report("pay:0", $"支付成功，元宝×{credited} 已到账");
                    else Report("pay:credit-" + a.Code, a.Reason);
                });
            }
            else if (state == -2) Report("pay:-2", "支付已取消");
            else Report("pay:" + state, "支付失败（" + state + "）");
        }

        static void Share()
        {
            Log.Info("[game] 点击" + ShareText);
            var data = new ShareData { title = "江湖路远，侠客同行", text = "我在《" + App.ProductName + "》等你", wxScene = WXScene.Session };
            Sdk().OnShareComplate(OnShared).Share(data);
        }

        static void OnShared(int errcode) => Report("share:" + errcode, errcode == 0 ? "分享成功" : errcode == -2 ? "分享已取消" : "分享失败（" + errcode + "）");

        internal static Button MakeButton(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, Color color, bool topRight = false)
        {
            var rect = StartView.Child(parent, name);
            if (topRight) rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
            var face = rect.AddComponent<Image>();
            face.Color = color;
            var button = rect.AddComponent<Button>();
            button.TargetGraphic = face;
            var text = StartView.Label(rect.SceneObject, "Text", Vector2.Zero, Vector2.Zero, caption, size.Y > 60 ? 34 : 26, Gold);
            text.UIRect.StretchToParent();
            return button;
        }
    }

    /// <summary>
    /// The test build's diagnostics (the log console and the frame-rate readout), on when the
    /// setting <c>App.TestBuild</c> is true (flag <c>--test-build</c>).
    /// </summary>
    public static class TestBuild
    {
        public const string ObjectName = "DebugTools";

        public static bool Enabled => Settings.GetBool("App.TestBuild", false);

        public static void AttachIfEnabled()
        {
            if (!Enabled || SceneObject.Find(ObjectName) != null) return;
            var o = new SceneObject(ObjectName);
            o.KeepAcrossScenes();
            var console = o.AddComponent<DebugTools>();
            o.AddComponent<ShowFPSGUI>();
            BackKey.OverViews(o, "日志", () =>
            {
                if (!console.isShow) return false;
                console.isShow = false;
                return true;
            });
            Log.Info("[game] 测试版：调试日志与帧率显示已开启");
        }
    }
}
