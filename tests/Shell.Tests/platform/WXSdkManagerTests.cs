/*
 * Checks both directions of WXSdkManager's traffic with its plug-in. Outgoing operations are run
 * against a recording plug-in and compared by method name and exact arguments. Incoming results
 * are comma-separated text, sent through PluginBridge or straight to OnReceiverHandle, which
 * parses them and calls the handler registered for that event. Handlers append tagged text to
 * seen, so a test can tell which one ran and with what value.
 */
using Engine;
using vessa.sdk;
using vessa.sdk.open;
using vessa.sdk.pay;

namespace Shell.Tests.Platform;

public class WXSdkManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();
    readonly RecordingPlugin sdk = new();
    readonly List<string> seen = new();

    public WXSdkManagerTests() => PluginBridge.Register(WXSdkManager.PluginClass, () => sdk);

    public void Dispose()
    {
        PluginBridge.Unregister(WXSdkManager.PluginClass);
        log.Dispose();
        host.Dispose();
    }

    static readonly PayData Order = new() { orderID = "O1", prePayID = "wx-pre", nonceStr = "n0nce", timestamp = 42, sign = "S1G", payType = PayType.Test };

    /// <summary>
    /// The columns are a case label, the operation, the plug-in method, its arguments in order, and
    /// the expected log line or null for none. The scene travels as its number: 0 when unset, 1 for
    /// Timeline, 2 for Favorite.
    /// </summary>
    public static TheoryData<string, Action<WXSdkManager>, string, object?[], string?> Sent => new()
    {
        { "init", m => m.Init(), "init", [WXSdkManager.appID, "WXSKManager", "OnReceiverHandle"], null },
        { "open", m => m.Open(), "openWXAPP", [], null },
        { "share, no image path", m => m.Share(new ShareData { title = "T", text = "X", wxScene = WXScene.Timeline }), "sendMessage", ["T", "X", 1], "分享" },
        { "share, empty image path", m => m.Share(new ShareData { title = "T", text = "X", imgPath = "" }), "sendMessage", ["T", "X", 0], "分享" },
        { "share an image", m => m.Share(new ShareData { title = "T", text = "X", imgPath = "/i.png", wxScene = WXScene.Favorite }), "sendImgMessage", ["T", "/i.png", 2], "分享" },
        { "log in", m => m.GetAuth(), "GetAuth", [WXSdkManager.authState], "登录验证" },
        // The order id and pay type stay with the game; the time stamp travels as text.
        { "pay", m => m.Pay(Order), "pay", [WXSdkManager.partnerID, "wx-pre", "Sign=WXPay", "n0nce", "42", "S1G"], null },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void Operations_make_the_plugin_calls_the_sdk_expects(string what, Action<WXSdkManager> op, string method, object?[] args, string? logged)
    {
        sdk.Result = false; // the call's result is ignored
        op(WXSdkManager.instance);
        var call = Assert.Single(sdk.Calls);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args);
        if (logged != null) Assert.Contains(log.Lines, l => l.Text == logged && l.Type == LogType.Log);
        Assert.Empty(log.Errors);
        Assert.Equal(WXSdkManager.ObjectName, WXSdkManager.instance.SceneObject.Name);
        // The label only names the case in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void Build_settings_have_the_sizes_the_sdk_checks()
    {
        Assert.Equal(18, WXSdkManager.appID.Length);
        Assert.Matches("^[0-9]{10}$", WXSdkManager.partnerID);
        Assert.Matches("^[a-z]{5}$", WXSdkManager.authState);
    }

    void RegisterAll(WXSdkManager m)
    {
        m.OnPayComplate(s => seen.Add("pay:" + s));
        m.OnShareComplate(e => seen.Add("share:" + e));
        m.OnGetAuthSuccess(c => seen.Add("auth:" + c));
    }

    /// <summary>
    /// Each row pairs a message with what seen should hold, null meaning an error and no handler
    /// call. Empty fields go before the count is taken: "ON_SENDAUTH,0,quorb,,zh_CN" shrinks to
    /// four fields and is refused, since a login needs five, with the code in the fourth. The
    /// login's number must parse but does not decide: -4 still delivers CODE.
    /// </summary>
    public static TheoryData<string, string?> Received => new()
    {
        { "ON_SENDMESSAGE,0,ok", "share:0" },
        { "ON_SENDAUTH,0,x,CODE,y", "auth:CODE" },
        // Empty fields between commas are dropped.
        { "ON_PAY,,-2,x", "pay:-2" },
        { "ON_SENDAUTH,,-4,,quorb,CODE,,zh_CN,extra", "auth:CODE" },
        // The event may come as its number.
        { "1,-3,fail", "share:-3" },
        { "0,7,x,y", "pay:7" },
        // Malformed: too few fields, a code that is no integer, an unknown event, nothing at all.
        { "ON_PAY,0", null },
        { "ON_SENDMESSAGE,ok,x", null },
        { "ON_SENDAUTH,0,quorb,,zh_CN", null },
        { "ON_SENDAUTH,x,quorb,CODE,zh_CN", null },
        { "ON_LOGOUT,0,x", null },
        { "7,0,x", null },
        { ",,,", null },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void Result_messages_reach_their_handler_on_the_main_thread_or_raise_an_error(string message, string? expected)
    {
        var m = WXSdkManager.instance;
        RegisterAll(m);
        // From a pool thread, as the plug-in sends them; delivered in the next frame.
        var sender = new Thread(() => PluginBridge.SendMessage(WXSdkManager.ObjectName, WXSdkManager.ReceiverMethod, message));
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(seen);
        host.Frames(1);
        if (expected == null)
        {
            Assert.Empty(seen);
            // Thrown inside the frame, the parse failure ends up as one logged error rather than
            // reaching this test.
            Assert.Single(log.Errors);
            // The registrations stay.
            m.OnReceiverHandle("ON_SENDMESSAGE,0,ok");
            Assert.Equal(["share:0"], seen);
        }
        else
        {
            Assert.Equal([expected], seen);
            Assert.Empty(log.Errors);
        }
    }

    /// <summary>
    /// This depends on the manager carrying no handlers over from an earlier test, because with one
    /// registered these same shapes raise errors.
    /// </summary>
    [Theory]
    [InlineData("ON_PAY")]
    [InlineData("ON_PAY,abc")]
    [InlineData("ON_SENDAUTH,0")]
    [InlineData("ON_SENDMESSAGE,,")]
    public void Malformed_results_for_events_without_a_handler_are_ignored(string message)
    {
        var m = WXSdkManager.instance;
        m.OnReceiverHandle(message);
        Assert.Empty(log.Errors);
        // The event name is parsed before the handler is looked up, so an unknown one throws even
        // with nothing registered. Called directly, the exception reaches the caller.
        Assert.Throws<FormatException>(() => m.OnReceiverHandle("ON_PAYMENT,0,x"));
    }

    [Fact]
    public void A_second_registration_replaces_the_handler_and_calls_chain()
    {
        var m = WXSdkManager.instance;
        IPay pay = m.OnPayComplate(s => seen.Add("first:" + s));
        // Registering returns the manager itself, typed as an interface, which is what makes
        // chaining possible.
        Assert.Same(m, pay.OnPayComplate(s => seen.Add("second:" + s)));
        IOpenPlatform open = m.OnShareComplate(_ => { });
        Assert.Same(m, open.OnGetAuthSuccess(_ => { }).Open());
        m.OnReceiverHandle("ON_PAY,0,ok");
        Assert.Equal(["second:0"], seen);
    }

    [Fact]
    public void A_receiver_handle_passes_plugin_messages_to_its_subscriber()
    {
        var got = new List<string>();
        var r = SdkReceiverHandle.Create("NotifyReceiver", got.Add);
        // Create places the receiver in the persistent scene, under the given name that
        // SendMessage uses to find it.
        Assert.Same(Scenes.Persistent, r.SceneObject.Scene);
        PluginBridge.SendMessage("NotifyReceiver", "OnReceiverHandle", "a,b");
        host.Frames(1);
        Assert.Equal(["a,b"], got);
    }
}
