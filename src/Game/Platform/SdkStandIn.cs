using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game.Platform;

/// <summary>
/// The desktop's stand-in for the social SDK's phone plug-in. It plays the SDK's part against the
/// local back end's sign-in and order service (setting <c>Sdk.ServiceUrl</c>): log-in asks the
/// player in a panel and returns an authorisation code the service issued; share asks and
/// reports; pay opens the order at the service, asks the player to pay and settles it. Results
/// go back as the SDK's text messages to the object and method that <c>init</c> named.
/// The setting <c>Sdk.StandIn.Fault</c> ("login:cancel,share:fail,pay:cancel"...) answers an
/// operation without asking, for tests and for trying failures by hand.
/// </summary>
public sealed class SdkStandIn : IPlugin
{
    public const string ClassName = "com.pellam.weixinsdkforquorb.Quorb2Android";

    // The SDK's result codes, passed through to the game unchanged.
    public const int Ok = 0, Failed = -1, UserCancel = -2, SentFailed = -3, AuthDenied = -4;

    // Made at the first sign-in or payment, not when the plug-in is registered before the first frame.
    static readonly Lazy<HttpClient> http = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });

    /// <summary>The default of the setting Sdk.MaxReplyBytes: the service's answers are a few short fields.</summary>
    public const int DefaultMaxReplyBytes = 64 * 1024;

    string appId = "", objectName = "", method = "";
    // The account's session from the last log-in the player allowed: pay opens and settles only
    // that account's orders, as the phone's SDK pays as the account signed in to it. One for the
    // process, as the SDK's sign-in belongs to the app and not to one bridge object.
    static string session = "";

    public static void Register() => PluginBridge.Register(ClassName, () => new SdkStandIn());

    public bool Call(string name, object?[] args)
    {
        switch (name)
        {
            case "init" when args is [string app, string obj, string callback]:
                appId = app; objectName = obj; method = callback;
                return true;
            case "openWXAPP" when args.Length == 0:
                Toasts.Show("微信（桌面替身）已打开");
                return true;
            case "GetAuth" when args is [string state]:
                Login(state);
                return true;
            case "sendMessage" when args is [string title, string text, int scene]:
                Share(title, text, null, scene);
                return true;
            case "sendImgMessage" when args is [string title, string path, int scene]:
                Share(title, "", path, scene);
                return true;
            case "pay" when args is [string partner, string prepay, string package, string nonce, string stamp, string sign]:
                Pay(partner, prepay, package, nonce, stamp, sign);
                return true;
            default:
                Log.Warning($"[plugin] {ClassName} has no method {name}/{args.Length}");
                return false;
        }
    }

    /// <summary>The fault the setting names for an operation: "cancel", "fail" or null.</summary>
    static string? Fault(string operation)
    {
        foreach (var part in Settings.Get("Sdk.StandIn.Fault", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split(':', 2, StringSplitOptions.TrimEntries);
            if (kv.Length == 2 && kv[0] == operation && kv[1] is "cancel" or "fail") return kv[1];
        }
        return null;
    }

    void Reply(string message)
    {
        if (objectName.Length == 0)
        {
            Log.Warning("[plugin] SDK result before init, dropped: " + message);
            return;
        }
        PluginBridge.SendMessage(objectName, method, message);
    }

    static string ServiceUrl => Settings.Get("Sdk.ServiceUrl", "").TrimEnd('/');

    // ---- log-in -------------------------------------------------------------------------

    void Login(string state)
    {
        // A refused or failed log-in carries no code, as the SDK sends it.
        void Refuse(int code) => Reply($"ON_SENDAUTH,{code},{state},,zh_CN");
        switch (Fault("login"))
        {
            case "cancel": Refuse(AuthDenied); return;
            case "fail": Refuse(Failed); return;
        }
        SdkPanel.Show("微信登录", $"「{App.ProductName}」申请使用你的微信账号登录", "允许", "拒绝", allow =>
        {
            if (!allow) { Refuse(AuthDenied); return; }
            _ = Post("/sdk/authorize", new() { ["appid"] = appId, ["state"] = state, ["account"] = Environment.UserName }, reply =>
            {
                if (Text(reply, "code") is { Length: > 0 } c)
                {
                    if (Text(reply, "session") is { } s) session = s;
                    Reply($"ON_SENDAUTH,{Ok},{state},{c.Replace(',', ' ')},zh_CN");
                }
                else Refuse(Failed);
            });
        });
    }

    // ---- share --------------------------------------------------------------------------

    void Share(string title, string text, string? imagePath, int scene)
    {
        void Report(int code) => Reply($"ON_SENDMESSAGE,{code},{(code == Ok ? "ok" : code == UserCancel ? "cancel" : "fail")}");
        switch (Fault("share"))
        {
            case "cancel": Report(UserCancel); return;
            case "fail": Report(SentFailed); return;
        }
        if (imagePath != null && !File.Exists(imagePath))
        {
            Log.Warning("[plugin] share image missing: " + imagePath);
            Report(SentFailed);
            return;
        }
        string where = scene switch { 0 => "会话", 1 => "朋友圈", 2 => "收藏", _ => "会话" };
        string body = imagePath != null ? $"{title}\n[图片] {Path.GetFileName(imagePath)}" : $"{title}\n{text}";
        SdkPanel.Show($"分享到微信{where}", body, "发送", "取消", send => Report(send ? Ok : UserCancel));
    }

    // ---- pay ----------------------------------------------------------------------------

    void Pay(string partner, string prepay, string package, string nonce, string stamp, string sign)
    {
        void Report(int code, string detail) => Reply($"ON_PAY,{code},{detail}");
        var fault = Fault("pay");
        if (fault == "fail") { Report(Failed, "fail"); return; }
        var fields = new Dictionary<string, string>
        {
            ["partnerid"] = partner, ["prepayid"] = prepay, ["package"] = package, ["noncestr"] = nonce, ["timestamp"] = stamp, ["sign"] = sign,
            ["session"] = session,
        };
        _ = Post("/sdk/pay", fields, reply =>
        {
            if (reply is not { } order || !order.TryGetProperty("orderID", out _))
            {
                Report(Failed, Detail(reply));
                return;
            }
            void Settle(bool paid) => _ = Post("/sdk/pay/result", new() { ["prepayid"] = prepay, ["result"] = paid ? "paid" : "cancelled", ["session"] = session }, done =>
            {
                if (Text(done, "state") is { } s) Report(paid ? Ok : UserCancel, s.Replace(',', ' '));
                else Report(Failed, Detail(done));
            });
            if (fault == "cancel") { Settle(false); return; }
            var product = Text(order, "product") ?? "";
            int amount = order.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var v) ? v : 0;
            SdkPanel.Show("微信支付", $"{product}\n¥{(amount / 100m).ToString("0.00", CultureInfo.InvariantCulture)}", "确认支付", "取消", Settle);
        });
    }

    /// <summary>A result detail without the separator the message uses.</summary>
    static string Detail(JsonElement? reply) => (Text(reply, "error") ?? "fail").Replace(',', ' ');

    /// <summary>A text field of an answer; null when it is missing or not a text.</summary>
    static string? Text(JsonElement? reply, string key) =>
        reply is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Posts a form to the service off the main thread and hands the JSON object it answers to
    /// <paramref name="then"/> on the main thread: null when the service cannot be reached, the
    /// answer is longer than the setting Sdk.MaxReplyBytes allows, or it is not a JSON object.
    /// The operation then answers with its failure code at once.
    /// </summary>
    static async Task Post(string path, Dictionary<string, string> form, Action<JsonElement?> then)
    {
        JsonElement? result = null;
        if (ServiceUrl.Length == 0) Log.Warning("[plugin] Sdk.ServiceUrl is not set; the SDK stand-in has no service");
        else
        {
            try
            {
                int cap = Math.Max(1, Settings.GetInt("Sdk.MaxReplyBytes", DefaultMaxReplyBytes));
                using var request = new HttpRequestMessage(HttpMethod.Post, ServiceUrl + path) { Content = new FormUrlEncodedContent(form) };
                using var resp = await http.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (resp.Content.Headers.ContentLength > cap) throw new InvalidDataException($"answer longer than {cap} bytes");
                using var timeout = new CancellationTokenSource(http.Value.Timeout);
                await using var stream = await resp.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                var body = new MemoryStream();
                var buffer = new byte[8192];
                int n;
                while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + n > cap) throw new InvalidDataException($"answer longer than {cap} bytes");
                    body.Write(buffer, 0, n);
                }
                using var doc = JsonDocument.Parse(body.ToArray());
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the answer is not a JSON object");
                if (!resp.IsSuccessStatusCode) Log.Warning($"[plugin] {path}: {(int)resp.StatusCode} {Log.Excerpt(doc.RootElement.GetRawText())}");
                result = doc.RootElement.Clone();
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidDataException or IOException)
            {
                Log.Warning($"[plugin] {path}: {e.Message}");
            }
        }
        MainThread.Post(() =>
        {
            try { then(result); }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // A field of an unexpected kind: the operation fails rather than never answering.
                Log.Warning($"[plugin] {path}: unreadable answer: {e.Message}");
                if (result != null) then(null);
            }
        });
    }
}
