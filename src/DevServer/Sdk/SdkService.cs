using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevServer.Content;

namespace DevServer.Sdk;

/// <summary>
/// The social SDK's side of sign-in and pay, for the desktop stand-in plug-in and the game.
/// Sign-in: <c>POST /sdk/authorize</c> (appid, state) issues a one-time authorisation code and,
/// for the SDK itself, a session of that account; <c>POST /sdk/token</c> (code) exchanges the
/// code for the account's open id and an access token. Pay: <c>POST /sdk/prepay</c> (product,
/// amount, access_token) prepares an order for the token's account, signed with the service's
/// key; <c>POST /sdk/pay</c> (the six fields the plug-in receives, and its session) checks the
/// signature and opens the payment; <c>POST /sdk/pay/result</c> (prepayid, result = paid |
/// cancelled, session) settles it. Only a session of the order's own account opens or settles
/// it. <c>GET /sdk/order/{orderID}</c> tells its state. Forms are URL-encoded; answers are JSON.
/// <para>Nothing grows without bound: codes are capped per client address and overall (the
/// oldest give way, so a client that never exchanges its codes cannot lock anyone out), sessions
/// and tokens per account and overall, and an order not paid within <see cref="OrderLifetime"/>
/// is dropped, as is a player's oldest unpaid order beyond <see cref="MaxUnpaidOrdersPerPlayer"/>.</para>
/// </summary>
public sealed class SdkService : HttpService
{
    public const int MaxAmount = 1_000_000;
    const int MaxBody = 16 * 1024;

    readonly byte[] key;
    // One lock for the tables below: a sign-in or an order is a handful of dictionary steps.
    readonly Lock sync = new();
    readonly IssuedSecrets<AuthCode> codes = new();
    readonly IssuedSecrets<Grant> sessions = new(), tokens = new();
    readonly Dictionary<string, Order> orders = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> orderByPrepay = new(StringComparer.Ordinal);
    // Unpaid orders, oldest first, for expiry and the caps; a settled order leaves this list.
    readonly LinkedList<Order> unpaid = new();
    readonly Dictionary<string, int> unpaidPerPlayer = new(StringComparer.Ordinal);

    public SdkService(string host, int port, string partnerId, byte[]? signingKey = null) : base(host, port)
    {
        PartnerId = partnerId;
        // With no key given, a random one is made, so signatures hold only for this instance.
        key = signingKey ?? RandomNumberGenerator.GetBytes(32);
    }

    protected override string ServiceName => "sdk";

    /// <summary>The pay partner id orders are signed for.</summary>
    public string PartnerId { get; }

    /// <summary>How long an authorisation code stays valid.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Codes not yet exchanged, overall; beyond it the oldest gives way.</summary>
    public int MaxOpenCodes { get; set; } = 10_000;

    /// <summary>Codes not yet exchanged from one client address; beyond it that client's oldest gives way.</summary>
    public int MaxOpenCodesPerClient { get; set; } = 20;

    /// <summary>How long the SDK's session and the game's access token of a sign-in stay valid.</summary>
    public TimeSpan SignInLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Sessions, and access tokens, kept per account (the oldest give way).</summary>
    public int MaxGrantsPerAccount { get; set; } = 8;

    /// <summary>Sessions, and access tokens, kept overall (the oldest give way).</summary>
    public int MaxGrants { get; set; } = 20_000;

    /// <summary>An order not paid within this time is dropped.</summary>
    public TimeSpan OrderLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Unpaid orders per player: a new one drops that player's oldest.</summary>
    public int MaxUnpaidOrdersPerPlayer { get; set; } = 10;

    /// <summary>Unpaid orders overall: a new one drops the oldest.</summary>
    public int MaxUnpaidOrders { get; set; } = 10_000;

    /// <summary>The clock of every lifetime here (the system's by default).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    DateTime Now => Time.GetUtcNow().UtcDateTime;

    public string BaseUrl => $"http://{BindAddress}:{Port}";

    public void Start() => StartListening();

    /// <summary>
    /// Pay moves Prepared to Paying, and Settle moves Paying to Paid or Cancelled. Those two are
    /// final.
    /// </summary>
    public enum OrderState { Prepared, Paying, Paid, Cancelled }

    public sealed class Order
    {
        public required string OrderId, PrepayId, Product, NonceStr;
        /// <summary>The open id whose access token opened the order: only a session of that account pays or settles it.</summary>
        public required string OpenId;
        public required int Amount;
        public required long Timestamp;
        public required DateTime Expires;
        public OrderState State;
        internal LinkedListNode<Order>? UnpaidNode;
    }

    sealed record AuthCode(string AppId, string OpenId, string Client, DateTime Expires) : IIssued
    {
        public string Owner => Client;
    }

    /// <summary>A session of the SDK or an access token of the game: which account it stands for, until when.</summary>
    sealed record Grant(string AppId, string OpenId, DateTime Expires) : IIssued
    {
        public string Owner => OpenId;
    }

    public Order? FindOrder(string orderId)
    {
        lock (sync)
        {
            DropExpiredOrders();
            return orders.GetValueOrDefault(orderId);
        }
    }

    /// <summary>Orders not paid yet and not expired.</summary>
    public int UnpaidOrders
    {
        get
        {
            lock (sync)
            {
                DropExpiredOrders();
                return unpaid.Count;
            }
        }
    }

    /// <summary>Codes issued and not yet exchanged.</summary>
    public int OpenCodes
    {
        get { lock (sync) return codes.Count; }
    }

    /// <summary>The open id an access token of <c>/sdk/token</c> stands for; null when it is unknown or expired.</summary>
    public string? AccountOfToken(string accessToken)
    {
        lock (sync) return tokens.Find(accessToken, Now)?.OpenId;
    }

    /// <summary>The signature of a payment request: HMAC-SHA256 over its fields in a fixed order, upper-case hex.</summary>
    public string Sign(string partnerId, string prepayId, string package, string nonceStr, string timestamp)
    {
        // Names, order and separators are all part of what is signed. Prepay and Pay both come
        // through here, so a change affects both, and any client that computes the text itself
        // must follow.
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
        var client = req.RemoteEndPoint?.Address.ToString() ?? "";
        var (status, body) = path switch
        {
            "/sdk/authorize" => Authorize(form, client),
            "/sdk/token" => Token(form),
            "/sdk/prepay" => Prepay(form),
            "/sdk/pay" => Pay(form),
            "/sdk/pay/result" => Settle(form),
            _ => (404, (object)new { error = "unknown path" }),
        };
        await Send(ctx.Response, status, body);
    }

    (int, object) Authorize(Dictionary<string, string> f, string client)
    {
        var appId = f.GetValueOrDefault("appid", "");
        var state = f.GetValueOrDefault("state", "");
        if (appId.Length != 18) return (400, new { error = "bad appid" });
        if (state.Length == 0) return (400, new { error = "state missing" });
        var code = Token16();
        // One open id per app and device account the stand-in names; a fresh one when it names none.
        var account = f.GetValueOrDefault("account", "");
        var openId = "o" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(appId + "/" + (account.Length > 0 ? account : code))))[..27].ToLowerInvariant();
        var session = Token32();
        lock (sync)
        {
            var now = Now;
            // Codes nobody exchanges give way, the client's own oldest first: one client cannot lock the others out.
            codes.Add(code, new AuthCode(appId, openId, client, now + CodeLifetime), now, MaxOpenCodesPerClient, MaxOpenCodes);
            sessions.Add(session, new Grant(appId, openId, now + SignInLifetime), now, MaxGrantsPerAccount, MaxGrants);
        }
        return (200, new { code, state, session });
    }

    (int, object) Token(Dictionary<string, string> f)
    {
        var token = Token32();
        AuthCode? c;
        lock (sync)
        {
            var now = Now;
            // Taken out as it is looked at: a code is good for one exchange.
            c = codes.Take(f.GetValueOrDefault("code", ""), now);
            if (c != null) tokens.Add(token, new Grant(c.AppId, c.OpenId, now + SignInLifetime), now, MaxGrantsPerAccount, MaxGrants);
        }
        if (c == null) return (400, new { error = "invalid code" });
        return (200, new { openid = c.OpenId, appid = c.AppId, access_token = token, expires_in = (long)SignInLifetime.TotalSeconds });
    }

    (int, object) Prepay(Dictionary<string, string> f)
    {
        var product = f.GetValueOrDefault("product", "");
        if (product.Length is 0 or > 64) return (400, new { error = "bad product" });
        if (!int.TryParse(f.GetValueOrDefault("amount", ""), NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount <= 0 || amount > MaxAmount)
            return (400, new { error = "bad amount" });
        Order o;
        lock (sync)
        {
            var now = Now;
            if (tokens.Find(f.GetValueOrDefault("access_token", ""), now) is not { } player) return (401, new { error = "sign in first" });
            DropExpiredOrders();
            o = new Order
            {
                OrderId = "Q" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + Token16()[..6],
                PrepayId = "wx" + Token16() + Token16()[..8],
                OpenId = player.OpenId,
                Product = product,
                Amount = amount,
                NonceStr = Token16(),
                Timestamp = Time.GetUtcNow().ToUnixTimeSeconds(),
                Expires = now + OrderLifetime,
            };
            // Past the caps the player's oldest unpaid order gives way, then the oldest of all.
            if (unpaidPerPlayer.GetValueOrDefault(o.OpenId) >= Math.Max(1, MaxUnpaidOrdersPerPlayer))
            {
                for (var n = unpaid.First; n != null; n = n.Next)
                    if (n.Value.OpenId == o.OpenId) { Drop(n.Value); break; }
            }
            while (unpaid.Count >= Math.Max(1, MaxUnpaidOrders) && unpaid.First != null) Drop(unpaid.First.Value);
            orders[o.OrderId] = o;
            orderByPrepay[o.PrepayId] = o.OrderId;
            o.UnpaidNode = unpaid.AddLast(o);
            unpaidPerPlayer[o.OpenId] = unpaidPerPlayer.GetValueOrDefault(o.OpenId) + 1;
        }
        var ts = o.Timestamp.ToString(CultureInfo.InvariantCulture);
        return (200, new { orderID = o.OrderId, prePayID = o.PrepayId, nonceStr = o.NonceStr, timestamp = o.Timestamp, sign = Sign(PartnerId, o.PrepayId, "Sign=WXPay", o.NonceStr, ts) });
    }

    /// <summary>
    /// Under the lock: the order a prepay id names, when the SDK session is one of its account's;
    /// otherwise the refusal (no such order, or expired; no valid session; another player's order).
    /// </summary>
    (Order? Order, (int, object) Refusal) OrderOfSession(string prepayId, string session)
    {
        DropExpiredOrders();
        if (!orderByPrepay.TryGetValue(prepayId, out var id) || !orders.TryGetValue(id, out var o)) return (null, (400, new { error = "no such order" }));
        if (sessions.Find(session, Now) is not { } who) return (null, (401, new { error = "sign in first" }));
        if (who.OpenId != o.OpenId) return (null, (403, new { error = "not your order" }));
        return (o, default);
    }

    (int, object) Pay(Dictionary<string, string> f)
    {
        string g(string k) => f.GetValueOrDefault(k, "");
        if (g("partnerid") != PartnerId) return (400, new { error = "unknown partner" });
        var expected = Sign(g("partnerid"), g("prepayid"), g("package"), g("noncestr"), g("timestamp"));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(g("sign").ToUpperInvariant())))
            return (400, new { error = "bad signature" });
        lock (sync)
        {
            var (o, refusal) = OrderOfSession(g("prepayid"), g("session"));
            if (o == null) return refusal;
            if (o.State is not (OrderState.Prepared or OrderState.Paying)) return (409, new { error = "order already " + o.State.ToString().ToLowerInvariant() });
            o.State = OrderState.Paying;
            return (200, new { orderID = o.OrderId, product = o.Product, amount = o.Amount });
        }
    }

    (int, object) Settle(Dictionary<string, string> f)
    {
        var result = f.GetValueOrDefault("result", "");
        Order settled;
        lock (sync)
        {
            var (o, refusal) = OrderOfSession(f.GetValueOrDefault("prepayid", ""), f.GetValueOrDefault("session", ""));
            if (o == null) return refusal;
            if (result is not ("paid" or "cancelled")) return (400, new { error = "result is paid or cancelled" });
            if (o.State != OrderState.Paying) return (409, new { error = "order is " + o.State.ToString().ToLowerInvariant() });
            o.State = result == "paid" ? OrderState.Paid : OrderState.Cancelled;
            // Settled orders stay on record; they are no longer unpaid, so they never expire.
            Unlist(o);
            settled = o;
        }
        // The game credits a paid order before the payer hears it is settled: a game that stops now keeps what was paid.
        if (settled.State == OrderState.Paid && OrderPaid is { } credit)
        {
            try { credit(settled); }
            catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or IOException)
            {
                Console.Error.WriteLine($"[sdk] order {settled.OrderId} paid, but crediting it failed: {e.Message} (the game can still claim it)");
            }
        }
        return (200, new { orderID = settled.OrderId, state = settled.State.ToString().ToLowerInvariant() });
    }

    /// <summary>Called once for each order settled as paid, before the settlement is answered (the game server credits it).</summary>
    public Action<Order>? OrderPaid { get; set; }

    /// <summary>Under the lock: forgets unpaid orders whose time is up (oldest first, so it stops at the first live one).</summary>
    void DropExpiredOrders()
    {
        var now = Now;
        while (unpaid.First is { } n && n.Value.Expires <= now) Drop(n.Value);
    }

    /// <summary>Under the lock: an unpaid order is forgotten.</summary>
    void Drop(Order o)
    {
        Unlist(o);
        orders.Remove(o.OrderId);
        orderByPrepay.Remove(o.PrepayId);
    }

    /// <summary>Under the lock: the order leaves the unpaid list.</summary>
    void Unlist(Order o)
    {
        if (o.UnpaidNode == null) return;
        unpaid.Remove(o.UnpaidNode);
        o.UnpaidNode = null;
        int left = unpaidPerPlayer.GetValueOrDefault(o.OpenId) - 1;
        if (left > 0) unpaidPerPlayer[o.OpenId] = left;
        else unpaidPerPlayer.Remove(o.OpenId);
    }

    /// <summary>
    /// Eight random bytes as 16 lower-case hex digits.
    /// </summary>
    static string Token16() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    static string Token32() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>
    /// Reads the form into a dictionary with case-sensitive keys, or returns null when the body is
    /// over MaxBody, which Serve answers with 413.
    /// </summary>
    static async Task<Dictionary<string, string>?> ReadForm(HttpListenerRequest req)
    {
        // The extra byte reveals an oversized body without reading all of it: 16,384 bytes pass,
        // while a 16,385th ends the loop and gives null.
        var buffer = new byte[MaxBody + 1];
        int total = 0, n;
        while (total <= MaxBody && (n = await req.InputStream.ReadAsync(buffer.AsMemory(total)).ConfigureAwait(false)) > 0) total += n;
        if (total > MaxBody) return null;
        // Decodes the URL encoding. A repeated field comes out joined by commas, so a=1&a=2 gives
        // "1,2"; text without "=" has a null key and is skipped below.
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
        // Set before the body is written, in bytes of the UTF-8 text rather than characters.
        resp.ContentLength64 = bytes.Length;
        await resp.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        resp.Close();
    }
}
