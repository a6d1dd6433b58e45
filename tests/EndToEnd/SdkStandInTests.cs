using System.Diagnostics;
using System.Text.Json;
using DevServer.Sdk;
using Engine;
using Game.Platform;
using vessa.sdk;
using vessa.sdk.pay;

namespace EndToEnd;

/// <summary>The desktop stand-in for the social SDK against the local back end's sign-in and order service, headless.</summary>
[Collection("Ui")]
public sealed class SdkStandInTests : IDisposable
{
    const string AppId = "wx5a1f0c2e9b7d3e41", Partner = "1604215837", Probe = "SdkProbe";

    readonly HeadlessHost host = new();
    readonly SdkService service = new("127.0.0.1", 0, Partner);
    readonly List<string> messages = new();
    readonly PluginObject plugin;
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public SdkStandInTests()
    {
        // Must run before BaseUrl is read: with port 0 the system picks a free port only when the
        // service starts listening.
        service.Start();
        Settings.Set("Sdk.ServiceUrl", service.BaseUrl);
        SdkStandIn.Register();
        // The receiver takes the name that init is given below as its target, so each result
        // string lands in the list.
        SdkReceiverHandle.Create(Probe, messages.Add);
        plugin = PluginBridge.Create(SdkStandIn.ClassName);
        Assert.True(plugin.Call("init", AppId, Probe, "OnReceiverHandle"));
    }

    public void Dispose()
    {
        // Settings and the plugin registration are static and outlive this instance; left set,
        // they would hand the next test a stopped service's address or a forced fault.
        Settings.Set("Sdk.ServiceUrl", null);
        Settings.Set("Sdk.StandIn.Fault", null);
        PluginBridge.Unregister(SdkStandIn.ClassName);
        host.Dispose();
        service.Stop();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (HTTP answers arrive between frames), at most 10 s.</summary>
    void FramesUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Lists the messages so far, so a timeout shows whether an unexpected result came
            // instead of the awaited state.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out; messages: " + string.Join(" | ", messages));
            host.Frames(1);
            // Gives the HTTP answer real time to arrive; frames alone would spin the loop on a
            // busy core.
            Thread.Sleep(5);
        }
    }

    /// <summary>Waits for the panel, answers it (null: no panel expected) and returns the one result message.</summary>
    string Answer(bool? choice)
    {
        if (choice is bool c)
        {
            // Also stops on a message: an operation that fails before asking is then reported at
            // once by the next assert, with its text, and not as a timeout.
            FramesUntil(() => SdkPanel.Current != null || messages.Count > 0);
            Assert.True(SdkPanel.Current != null, "no panel; messages: " + string.Join(" | ", messages));
            SdkPanel.Current!.Answer(c);
        }
        FramesUntil(() => messages.Count > 0);
        // Two further frames give a duplicate message or a late panel the chance to show up before
        // the checks below.
        host.Frames(2);
        Assert.Null(SdkPanel.Current);
        return Assert.Single(messages);
    }

    /// <summary>
    /// Columns: label, fault setting, answer to the panel (null where none comes up), expected
    /// message. The last row shows that the setting holds a comma-separated list and that a login
    /// ignores the entry for pay.
    /// </summary>
    public static TheoryData<string, string?, bool?, string> LogIn => new()
    {
        { "allowed", null, true, @"^ON_SENDAUTH,0,quorb,[0-9a-f]{16},zh_CN$" },
        { "refused", null, false, "^ON_SENDAUTH,-4,quorb,,zh_CN$" },
        { "cancelled by setting", "login:cancel", null, "^ON_SENDAUTH,-4,quorb,,zh_CN$" },
        { "failing by setting", "pay:cancel,login:fail", null, "^ON_SENDAUTH,-1,quorb,,zh_CN$" },
    };

    [Theory]
    [MemberData(nameof(LogIn))]
    public async Task Log_in_returns_a_code_the_service_issued_once(string what, string? fault, bool? choice, string expected)
    {
        Settings.Set("Sdk.StandIn.Fault", fault);
        plugin.Call("GetAuth", "quorb");
        var message = Answer(choice);
        Assert.Matches(expected, message);
        if (choice != true) return;
        // "ON_SENDAUTH,0,quorb,<code>,zh_CN" splits into five fields, with the code at index 3.
        var code = message.Split(',')[3];
        using var first = await Exchange(code);
        Assert.StartsWith("o", first.RootElement.GetProperty("openid").GetString());
        // A code is good for one exchange.
        using var again = await Exchange(code);
        Assert.Equal("invalid code", again.RootElement.GetProperty("error").GetString());
        // The label only names the case in the test report; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    /// <summary>
    /// Leaves the status code unchecked because the caller also reads the error body of a refused
    /// exchange. The caller disposes the document.
    /// </summary>
    async Task<JsonDocument> Exchange(string code)
    {
        using var resp = await http.PostAsync(service.BaseUrl + "/sdk/token", new FormUrlEncodedContent(new Dictionary<string, string> { ["code"] = code }));
        return JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Log_in_without_the_service_fails()
    {
        Settings.Set("Sdk.ServiceUrl", null);
        plugin.Call("GetAuth", "quorb");
        // Answer(true) insists on a panel, so this also proves that the player is asked before the
        // missing service makes the login fail.
        Assert.Equal("ON_SENDAUTH,-1,quorb,,zh_CN", Answer(true));
    }

    /// <summary>
    /// The third answer is 12 bytes over the limit: the filler alone fills it, and the JSON around
    /// it adds 10 before and 2 after. "panel" is no message but a marker that the payment must
    /// still ask.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        // operation, the service's answer, the result message
        { "login", "[\"code\", \"0123456789abcdef\"]", "ON_SENDAUTH,-1,quorb,,zh_CN" },
        { "login", "{\"code\": 12345}", "ON_SENDAUTH,-1,quorb,,zh_CN" },
        { "login", "{\"code\": \"" + new string('a', SdkStandIn.DefaultMaxReplyBytes) + "\"}", "ON_SENDAUTH,-1,quorb,,zh_CN" },
        { "pay", "[1, 2]", "ON_PAY,-1,fail" },
        { "pay", "{\"orderID\": \"o1\", \"product\": 7, \"amount\": \"600\"}", "panel" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_or_overlong_answer_of_the_service_fails_the_operation_at_once(string operation, string answer, string expected)
    {
        using var fake = new LoopbackHttp { Unannounced = true };
        fake.Route(operation == "login" ? "/sdk/authorize" : "/sdk/pay", 200, answer);
        Settings.Set("Sdk.ServiceUrl", fake.BaseUrl);
        if (operation == "login")
        {
            plugin.Call("GetAuth", "quorb");
            Assert.Equal(expected, Answer(true));
        }
        else
        {
            plugin.Call("pay", Partner, "p1", "Sign=WXPay", "n", "1", "s");
            if (expected != "panel") Assert.Equal(expected, Answer(null));
            else
            {
                // Fields of the wrong kind are read as missing: the player is still asked.
                FramesUntil(() => SdkPanel.Current != null || messages.Count > 0);
                Assert.NotNull(SdkPanel.Current);
                // The amount came as the string "600", not a number, so the panel shows ¥0.00
                // instead of ¥6.00.
                Assert.Contains("¥0.00", SdkPanel.Current!.Message, StringComparison.Ordinal);
                SdkPanel.Current.Answer(false);
                // The panel is already answered, so null here only collects the result.
                Assert.Equal("ON_PAY,-1,fail", Answer(null));
            }
        }
    }

    public static TheoryData<string, string?, bool?, bool, string> Sharing => new()
    {
        { "sent", null, true, false, "ON_SENDMESSAGE,0,ok" },
        { "cancelled", null, false, false, "ON_SENDMESSAGE,-2,cancel" },
        { "failing by setting", "share:fail", null, false, "ON_SENDMESSAGE,-3,fail" },
        { "image sent", null, true, true, "ON_SENDMESSAGE,0,ok" },
    };

    [Theory]
    [MemberData(nameof(Sharing))]
    public void Share_asks_and_reports(string what, string? fault, bool? choice, bool image, string expected)
    {
        Settings.Set("Sdk.StandIn.Fault", fault);
        var path = Path.Combine(Path.GetTempPath(), "share-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        // Three bytes are no real PNG; the row needs only a file that exists.
        File.WriteAllBytes(path, [1, 2, 3]);
        try
        {
            if (image) plugin.Call("sendImgMessage", "T", path, 1);
            else plugin.Call("sendMessage", "T", "hello", 0);
            Assert.Equal(expected, Answer(choice));
        }
        finally { File.Delete(path); }
        _ = what;
    }

    [Fact]
    public void Sharing_a_missing_image_fails_without_asking()
    {
        plugin.Call("sendImgMessage", "T", "/no/such/picture.png", 0);
        // Null also proves that nobody is asked: an unanswered panel would hold the result back
        // until the timeout.
        Assert.Equal("ON_SENDMESSAGE,-3,fail", Answer(null));
    }

    /// <summary>
    /// Signs in through the stand-in (the player allows it) and opens an order with the game's
    /// token for that account, as the sample game does; the stand-in then pays as that account.
    /// </summary>
    async Task<JsonElement> Prepay()
    {
        // A leftover login fault would suppress the panel that Answer(true) needs; tests set their
        // own fault after this method.
        Settings.Set("Sdk.StandIn.Fault", null);
        plugin.Call("GetAuth", "quorb");
        var code = Answer(true).Split(',')[3];
        // Otherwise the login message would end the next Answer's wait early and then break its
        // single-message check.
        messages.Clear();
        using var token = await Exchange(code);
        using var resp = await http.PostAsync(service.BaseUrl + "/sdk/prepay", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["product"] = "元宝×60", ["amount"] = "600", ["access_token"] = token.RootElement.GetProperty("access_token").GetString()!,
        }));
        Assert.True(resp.IsSuccessStatusCode);
        // Clone detaches the element from its document, so callers may keep it.
        return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The last column is the order's state at the service afterwards: a cancellation settles it as
    /// Cancelled, while a failure or a bad signature leaves it Prepared.
    /// </summary>
    public static TheoryData<string, string?, bool?, bool, string, SdkService.OrderState> Paying => new()
    {
        { "paid", null, true, false, "ON_PAY,0,paid", SdkService.OrderState.Paid },
        { "cancelled", null, false, false, "ON_PAY,-2,cancelled", SdkService.OrderState.Cancelled },
        { "cancelled by setting", "pay:cancel", null, false, "ON_PAY,-2,cancelled", SdkService.OrderState.Cancelled },
        { "failing by setting", "pay:fail", null, false, "ON_PAY,-1,fail", SdkService.OrderState.Prepared },
        { "tampered signature", null, null, true, "ON_PAY,-1,bad signature", SdkService.OrderState.Prepared },
    };

    [Theory]
    [MemberData(nameof(Paying))]
    public async Task Pay_opens_the_order_asks_and_settles_it(string what, string? fault, bool? choice, bool tamper, string expected, SdkService.OrderState state)
    {
        var order = await Prepay();
        Settings.Set("Sdk.StandIn.Fault", fault);
        string sign = order.GetProperty("sign").GetString()!;
        // Swaps the first character for one certain to differ, keeping the length: "A…" becomes
        // "B…", anything else "A…".
        if (tamper) sign = (sign[0] == 'A' ? "B" : "A") + sign[1..];
        plugin.Call("pay", Partner, order.GetProperty("prePayID").GetString(), "Sign=WXPay", order.GetProperty("nonceStr").GetString(),
            order.GetProperty("timestamp").GetInt64().ToString(), sign);
        Assert.Equal(expected, Answer(choice));
        Assert.Equal(state, service.FindOrder(order.GetProperty("orderID").GetString()!)!.State);
        _ = what;
    }

    [Fact]
    public async Task The_game_pays_through_the_manager_and_its_handler_gets_the_state()
    {
        var order = await Prepay();
        var states = new List<int>();
        var manager = WXSdkManager.instance;
        manager.Init();  // results now go to "WXSKManager"
        manager.OnPayComplate(states.Add).Pay(new PayData
        {
            orderID = order.GetProperty("orderID").GetString()!, prePayID = order.GetProperty("prePayID").GetString()!,
            nonceStr = order.GetProperty("nonceStr").GetString()!, timestamp = order.GetProperty("timestamp").GetInt64(),
            sign = order.GetProperty("sign").GetString()!,
        });
        // Watches the panel alone, since results no longer reach the probe's list.
        FramesUntil(() => SdkPanel.Current != null);
        Assert.Equal("微信支付", SdkPanel.Current!.TitleText);
        Assert.Contains("¥6.00", SdkPanel.Current.Message);
        SdkPanel.Current.Answer(true);
        FramesUntil(() => states.Count > 0);
        Assert.Equal([0], states);
        // A second payment of the same order is refused by the service.
        manager.Pay(new PayData
        {
            prePayID = order.GetProperty("prePayID").GetString()!, nonceStr = order.GetProperty("nonceStr").GetString()!,
            timestamp = order.GetProperty("timestamp").GetInt64(), sign = order.GetProperty("sign").GetString()!
        });
        // No panel is answered here: the refusal arrives by itself, through the handler registered
        // before the first payment.
        FramesUntil(() => states.Count > 1);
        Assert.Equal([0, -1], states);
    }
}
