using System.Numerics;
using Engine;
using Engine.Text;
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
    /// The first screen's social-SDK part: "微信登录" beside the account log-in, and once logged in
    /// a purchase (an order at the back end, paid through the SDK) and a share. Results show in
    /// the status line under the buttons and in a toast.
    /// </summary>
    public class SdkActions
    {
        /// <summary>The sign-in sits left of the enter button, which keeps its place in the middle.</summary>
        public const float LoginButtonX = -310;
        public const string LoginText = "微信登录";
        public const string BuyText = "购买元宝";
        public const string ShareText = "分享";
        public const string Product = "元宝×60";
        public const int PriceFen = 600;

        static readonly Color Green = new(0.03f, 0.62f, 0.32f, 1);
        static readonly Color Ink = new(0.2f, 0.3f, 0.5f, 1);
        static readonly Color Gold = new(0.96f, 0.86f, 0.62f, 1);

        readonly StartView view;
        bool initialised;

        public Button LoginButton { get; }
        public Button BuyButton { get; }
        public Button ShareButton { get; }
        public SceneObject ShopRow { get; }
        public TextLabel Status { get; }

        /// <summary>Results as they came: "login:…", "pay:…", "share:…".</summary>
        public List<string> Results { get; } = new();

        public SdkActions(StartView view)
        {
            this.view = view;
            var root = view.SceneObject;
            LoginButton = MakeButton(root, "WXLoginButton", new Vector2(LoginButtonX, -140), new Vector2(280, 72), LoginText, Green);
            LoginButton.onClick.AddListener(OnLogin);

            // Under the menu row the log-in brings: buy and share.
            var row = StartView.Child(root, "ShopRow");
            row.SizeDelta = new Vector2(420, 56);
            row.AnchoredPosition = new Vector2(0, -322);
            ShopRow = row.SceneObject;
            BuyButton = MakeButton(ShopRow, "PayButton", new Vector2(-110, 0), new Vector2(200, 56), BuyText, Ink);
            BuyButton.onClick.AddListener(OnBuy);
            ShareButton = MakeButton(ShopRow, "ShareButton", new Vector2(110, 0), new Vector2(200, 56), ShareText, Ink);
            ShareButton.onClick.AddListener(OnShare);
            ShopRow.SetActive(false);

            Status = StartView.Label(root, "SdkStatus", new Vector2(0, -60), new Vector2(900, 36), "", 24, Gold);
        }

        static string ServiceUrl => Settings.Get("Sdk.ServiceUrl", "").TrimEnd('/');

        WXSdkManager Sdk()
        {
            var sdk = WXSdkManager.instance;
            if (!initialised) { sdk.Init(); initialised = true; }
            return sdk;
        }

        /// <summary>The account log-in went through: the purchase and share open up.</summary>
        public void LoggedIn() => ShopRow.SetActive(true);

        void Show(string result, string text)
        {
            Results.Add(result);
            Status.Text = text;
            PlatformTools.instance.ShowTips(text);
            Log.InfoFormat("[game] SDK {0}", result);
        }

        // ---- sign-in ----

        void OnLogin()
        {
            Log.Info("[game] 点击" + LoginText);
            Sdk().OnGetAuthSuccess(OnAuthCode).GetAuth();
        }

        void OnAuthCode(string code)
        {
            HttpProxy.instance.SendPostRequest<SdkTokenReply>(ServiceUrl + "/sdk/token", new Dictionary<string, string> { ["code"] = code }, OnToken);
        }

        void OnToken(bool ok, SdkTokenReply? reply)
        {
            if (!ok || string.IsNullOrEmpty(reply?.openid))
            {
                Show("login:fail", "微信登录失败");
                return;
            }
            Show("login:ok", "微信授权成功");
            view.Login("wx-" + reply.openid);
        }

        // ---- purchase ----

        void OnBuy()
        {
            Log.Info("[game] 点击" + BuyText);
            var form = new Dictionary<string, string> { ["product"] = Product, ["amount"] = PriceFen.ToString() };
            HttpProxy.instance.SendPostRequest<SdkPrepayReply>(ServiceUrl + "/sdk/prepay", form, OnPrepaid);
        }

        void OnPrepaid(bool ok, SdkPrepayReply? r)
        {
            if (!ok || r == null || string.IsNullOrEmpty(r.prePayID))
            {
                Show("pay:order-failed", "下单失败");
                return;
            }
            var data = new PayData
            {
                orderID = r.orderID ?? "", prePayID = r.prePayID, nonceStr = r.nonceStr ?? "",
                timestamp = r.timestamp, sign = r.sign ?? "", payType = PayType.WeiXin,
            };
            Sdk().OnPayComplate(OnPaid).Pay(data);
        }

        void OnPaid(int state)
        {
            if (state == 0) Show("pay:0", "支付成功，" + Product + " 已到账");
            else if (state == -2) Show("pay:-2", "支付已取消");
            else Show("pay:" + state, "支付失败（" + state + "）");
        }

        // ---- share ----

        void OnShare()
        {
            Log.Info("[game] 点击" + ShareText);
            var data = new ShareData { title = "江湖路远，侠客同行", text = "我在《" + App.ProductName + "》等你", wxScene = WXScene.Session };
            Sdk().OnShareComplate(OnShared).Share(data);
        }

        void OnShared(int errcode) => Show("share:" + errcode, errcode == 0 ? "分享成功" : errcode == -2 ? "分享已取消" : "分享失败（" + errcode + "）");

        static Button MakeButton(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, Color color)
        {
            var rect = StartView.Child(parent, name);
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
            var face = rect.AddComponent<Image>();
            face.Color = color;
            var button = rect.AddComponent<Button>();
            button.TargetGraphic = face;
            var text = StartView.Label(rect.SceneObject, "Text", Vector2.Zero, Vector2.Zero, caption, size.Y > 60 ? 34 : 28, Gold);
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
            o.AddComponent<DebugTools>();
            o.AddComponent<ShowFPSGUI>();
            Log.Info("[game] 测试版：调试日志与帧率显示已开启");
        }
    }
}
