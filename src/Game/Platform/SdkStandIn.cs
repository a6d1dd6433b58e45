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

    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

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
                if (reply is { } r && r.TryGetProperty("code", out var code) && code.GetString() is { Length: > 0 } c)
                {
                    if (r.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String) session = s.GetString() ?? "";
                    Reply($"ON_SENDAUTH,{Ok},{state},{c},zh_CN");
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
                if (done is { } d && d.TryGetProperty("state", out var s)) Report(paid ? Ok : UserCancel, s.GetString() ?? "");
                else Report(Failed, Detail(done));
            });
            if (fault == "cancel") { Settle(false); return; }
            var product = order.TryGetProperty("product", out var p) ? p.GetString() : "";
            int amount = order.TryGetProperty("amount", out var a) && a.TryGetInt32(out var v) ? v : 0;
            SdkPanel.Show("微信支付", $"{product}\n¥{(amount / 100m).ToString("0.00", CultureInfo.InvariantCulture)}", "确认支付", "取消", Settle);
        });
    }

    /// <summary>A result detail without the separator the message uses.</summary>
    static string Detail(JsonElement? reply) =>
        reply is { } r && r.TryGetProperty("error", out var e) ? (e.GetString() ?? "fail").Replace(',', ' ') : "fail";

    /// <summary>
    /// Posts a form to the service off the main thread and hands the JSON answer (null when the
    /// service cannot be reached or answers no JSON) to <paramref name="then"/> on the main thread.
    /// </summary>
    static async Task Post(string path, Dictionary<string, string> form, Action<JsonElement?> then)
    {
        JsonElement? result = null;
        if (ServiceUrl.Length == 0) Log.Warning("[plugin] Sdk.ServiceUrl is not set; the SDK stand-in has no service");
        else
        {
            try
            {
                using var resp = await http.PostAsync(ServiceUrl + path, new FormUrlEncodedContent(form)).ConfigureAwait(false);
                var text = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
                using var doc = JsonDocument.Parse(text);
                result = doc.RootElement.Clone();
                if (!resp.IsSuccessStatusCode) Log.Warning($"[plugin] {path}: {(int)resp.StatusCode} {text}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                Log.Warning($"[plugin] {path}: {e.Message}");
            }
        }
        MainThread.Post(() => then(result));
    }
}
