using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevServer.Content;

namespace DevServer.Sdk;

/// <summary>
/// The social SDK's side of sign-in and pay, for the desktop stand-in plug-in and the game.
/// Sign-in: <c>POST /sdk/authorize</c> (appid, state) issues a one-time authorisation code;
/// <c>POST /sdk/token</c> (code) exchanges it for the account's open id. Pay: <c>POST /sdk/prepay</c>
/// (product, amount) prepares an order signed with the service's key; <c>POST /sdk/pay</c> (the
/// six fields the plug-in receives) checks the signature and opens the payment;
/// <c>POST /sdk/pay/result</c> (prepayid, result = paid | cancelled) settles it;
/// <c>GET /sdk/order/{orderID}</c> tells its state. Forms are URL-encoded; answers are JSON.
/// </summary>
public sealed class SdkService : HttpService
{
    public const int MaxAmount = 1_000_000;
    const int MaxBody = 16 * 1024;
    const int MaxCodes = 10_000;

    readonly byte[] key;
    readonly ConcurrentDictionary<string, AuthCode> codes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Order> orders = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, string> orderByPrepay = new(StringComparer.Ordinal);

    public SdkService(string host, int port, string partnerId, byte[]? signingKey = null) : base(host, port)
    {
        PartnerId = partnerId;
        key = signingKey ?? RandomNumberGenerator.GetBytes(32);
    }

    protected override string ServiceName => "sdk";

    /// <summary>The pay partner id orders are signed for.</summary>
    public string PartnerId { get; }

    /// <summary>How long an authorisation code stays valid.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    public string BaseUrl => $"http://{BindAddress}:{Port}";

    public void Start() => StartListening();

    /// <summary>
    /// Issues the game's login token for an account ("wx-" and the open id) when a code is
    /// exchanged; the token goes back with the open id. Set by the back end from its game servers' tokens.
    /// </summary>
    public Func<string, string>? IssueLoginToken { get; set; }

    public enum OrderState { Prepared, Paying, Paid, Cancelled }

    public sealed class Order
    {
        public required string OrderId, PrepayId, Product, NonceStr;
        public required int Amount;
        public required long Timestamp;
        public OrderState State;
    }

    sealed record AuthCode(string AppId, string OpenId, DateTime Expires)
    {
        public int Used;
    }

    public Order? FindOrder(string orderId) => orders.TryGetValue(orderId, out var o) ? o : null;

    /// <summary>The signature of a payment request: HMAC-SHA256 over its fields in a fixed order, upper-case hex.</summary>
    public string Sign(string partnerId, string prepayId, string package, string nonceStr, string timestamp)
    {
        var text = $"partnerid={partnerId}&prepayid={prepayId}&package={package}&noncestr={nonceStr}&timestamp={timestamp}";
        return Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
    }

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var path = req.Url?.AbsolutePath ?? "/";
        if (req.HttpMethod == "GET" && path.StartsWith("/sdk/order/", StringComparison.Ordinal))
        {
            var o = FindOrder(Uri.UnescapeDataString(path["/sdk/order/".Length..]));
            if (o == null) { await Send(ctx.Response, 404, new { error = "no such order" }); return; }
            await Send(ctx.Response, 200, new { orderID = o.OrderId, state = o.State.ToString().ToLowerInvariant(), product = o.Product, amount = o.Amount });
            return;
        }
        if (req.HttpMethod != "POST") { await Send(ctx.Response, 405, new { error = "POST expected" }); return; }
        var form = await ReadForm(req);
        if (form == null) { await Send(ctx.Response, 413, new { error = "form too large" }); return; }
        var (status, body) = path switch
        {
            "/sdk/authorize" => Authorize(form),
            "/sdk/token" => Token(form),
            "/sdk/prepay" => Prepay(form),
            "/sdk/pay" => Pay(form),
            "/sdk/pay/result" => Settle(form),
            _ => (404, (object)new { error = "unknown path" }),
        };
        await Send(ctx.Response, status, body);
    }

    (int, object) Authorize(Dictionary<string, string> f)
    {
        var appId = f.GetValueOrDefault("appid", "");
        var state = f.GetValueOrDefault("state", "");
        if (appId.Length != 18) return (400, new { error = "bad appid" });
        if (state.Length == 0) return (400, new { error = "state missing" });
        var code = Token16();
        // One open id per app and device account the stand-in names; a fresh one when it names none.
        var account = f.GetValueOrDefault("account", "");
        var openId = "o" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(appId + "/" + (account.Length > 0 ? account : code))))[..27].ToLowerInvariant();
        // Codes nobody exchanged are dropped once they expire, so a chatty client cannot grow the table for ever.
        if (codes.Count >= MaxCodes)
            foreach (var (k, v) in codes)
                if (v.Expires < DateTime.UtcNow) codes.TryRemove(k, out _);
        if (codes.Count >= MaxCodes) return (503, new { error = "too many open codes" });
        codes[code] = new AuthCode(appId, openId, DateTime.UtcNow + CodeLifetime);
        return (200, new { code, state });
    }

    (int, object) Token(Dictionary<string, string> f)
    {
        var code = f.GetValueOrDefault("code", "");
        if (!codes.TryRemove(code, out var c) || c.Expires < DateTime.UtcNow || Interlocked.Exchange(ref c.Used, 1) != 0)
            return (400, new { error = "invalid code" });
        if (IssueLoginToken is { } issue) return (200, new { openid = c.OpenId, appid = c.AppId, token = issue("wx-" + c.OpenId) });
        return (200, new { openid = c.OpenId, appid = c.AppId });
    }

    (int, object) Prepay(Dictionary<string, string> f)
    {
        var product = f.GetValueOrDefault("product", "");
        if (product.Length is 0 or > 64) return (400, new { error = "bad product" });
        if (!int.TryParse(f.GetValueOrDefault("amount", ""), out int amount) || amount <= 0 || amount > MaxAmount)
            return (400, new { error = "bad amount" });
        var o = new Order
        {
            OrderId = "Q" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + Token16()[..6],
            PrepayId = "wx" + Token16() + Token16()[..8],
            Product = product,
            Amount = amount,
            NonceStr = Token16(),
            Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        orders[o.OrderId] = o;
        orderByPrepay[o.PrepayId] = o.OrderId;
        var ts = o.Timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (200, new { orderID = o.OrderId, prePayID = o.PrepayId, nonceStr = o.NonceStr, timestamp = o.Timestamp, sign = Sign(PartnerId, o.PrepayId, "Sign=WXPay", o.NonceStr, ts) });
    }

    (int, object) Pay(Dictionary<string, string> f)
    {
        string g(string k) => f.GetValueOrDefault(k, "");
        if (g("partnerid") != PartnerId) return (400, new { error = "unknown partner" });
        var expected = Sign(g("partnerid"), g("prepayid"), g("package"), g("noncestr"), g("timestamp"));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(g("sign").ToUpperInvariant())))
            return (400, new { error = "bad signature" });
        if (!orderByPrepay.TryGetValue(g("prepayid"), out var id) || FindOrder(id) is not { } o) return (400, new { error = "no such order" });
        lock (o)
        {
            if (o.State is not (OrderState.Prepared or OrderState.Paying)) return (409, new { error = "order already " + o.State.ToString().ToLowerInvariant() });
            o.State = OrderState.Paying;
        }
        return (200, new { orderID = o.OrderId, product = o.Product, amount = o.Amount });
    }

    (int, object) Settle(Dictionary<string, string> f)
    {
        if (!orderByPrepay.TryGetValue(f.GetValueOrDefault("prepayid", ""), out var id) || FindOrder(id) is not { } o) return (400, new { error = "no such order" });
        var result = f.GetValueOrDefault("result", "");
        if (result is not ("paid" or "cancelled")) return (400, new { error = "result is paid or cancelled" });
        lock (o)
        {
            if (o.State != OrderState.Paying) return (409, new { error = "order is " + o.State.ToString().ToLowerInvariant() });
            o.State = result == "paid" ? OrderState.Paid : OrderState.Cancelled;
        }
        return (200, new { orderID = o.OrderId, state = o.State.ToString().ToLowerInvariant() });
    }

    static string Token16() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    static async Task<Dictionary<string, string>?> ReadForm(HttpListenerRequest req)
    {
        var buffer = new byte[MaxBody + 1];
        int total = 0, n;
        while (total <= MaxBody && (n = await req.InputStream.ReadAsync(buffer.AsMemory(total)).ConfigureAwait(false)) > 0) total += n;
        if (total > MaxBody) return null;
        var parsed = System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(buffer, 0, total));
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var k in parsed.AllKeys)
            if (k != null) d[k] = parsed[k] ?? "";
        return d;
    }

    static async Task Send(HttpListenerResponse resp, int status, object body)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        resp.StatusCode = status;
        resp.ContentType = "application/json; charset=utf-8";
        resp.ContentLength64 = bytes.Length;
        await resp.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        resp.Close();
    }
}
