using System.Net;
using System.Text.Json;
using DevServer.Sdk;
using Microsoft.Extensions.Time.Testing;

namespace DevServer.Tests;

public sealed class SdkServiceTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so requests take their address from BaseUrl. The
    /// last argument is the partner id that /sdk/pay accepts.
    /// </summary>
    readonly SdkService service = new("127.0.0.1", 0, "1604215837");
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public SdkServiceTests() => service.Start();

    public void Dispose()
    {
        http.Dispose();
        service.Stop();
    }

    /// <summary>
    /// The form must already be url-encoded. Refusals need a JSON body too, or Parse throws. Clone
    /// makes the element independent of its document.
    /// </summary>
    async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string form)
    {
        using var resp = await http.PostAsync(service.BaseUrl + path, new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        var text = await resp.Content.ReadAsStringAsync();
        return (resp.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Theory]
    [InlineData("/sdk/authorize", "appid=short&state=quorb", "bad appid")]
    [InlineData("/sdk/authorize", "appid=wx5a1f0c2e9b7d3e41", "state missing")]
    [InlineData("/sdk/token", "code=never-issued", "invalid code")]
    [InlineData("/sdk/prepay", "product=x&amount=0", "bad amount")]
    [InlineData("/sdk/prepay", "product=x&amount=99999999999", "bad amount")]
    [InlineData("/sdk/prepay", "product=&amount=600", "bad product")]
    [InlineData("/sdk/prepay", "product=x&amount=600", "sign in first")]
    [InlineData("/sdk/prepay", "product=x&amount=600&access_token=made-up", "sign in first")]
    [InlineData("/sdk/pay", "partnerid=1&prepayid=x", "unknown partner")]
    [InlineData("/sdk/pay", "partnerid=1604215837&prepayid=x&sign=00", "bad signature")]
    [InlineData("/sdk/pay/result", "prepayid=x&result=paid", "no such order")]
    [InlineData("/sdk/nothing", "", "unknown path")]
    public async Task Bad_requests_are_refused_with_a_reason(string path, string form, string error)
    {
        var (status, body) = await Post(path, form);
        Assert.True((int)status is >= 400 and < 500, status.ToString());
        Assert.Equal(error, body.GetProperty("error").GetString());
    }

    /// <summary>A sign-in as the stand-in and the game make it: the SDK's session and the game's access token of one account.</summary>
    async Task<(string Session, string Token, string OpenId)> SignIn(string account)
    {
        var (status, auth) = await Post("/sdk/authorize", "appid=wx5a1f0c2e9b7d3e41&state=quorb&account=" + account);
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, token) = await Post("/sdk/token", "code=" + auth.GetProperty("code").GetString());
        return (auth.GetProperty("session").GetString()!, token.GetProperty("access_token").GetString()!, token.GetProperty("openid").GetString()!);
    }

    /// <summary>An order opened with the token, and the form that pays it (without the session).</summary>
    async Task<(string Id, string Prepay, string PayForm)> Order(string token)
    {
        var (status, order) = await Post("/sdk/prepay", "product=" + Uri.EscapeDataString("元宝×60") + "&amount=600&access_token=" + token);
        Assert.Equal(HttpStatusCode.OK, status);
        string prepay = order.GetProperty("prePayID").GetString()!;
        string pay = $"partnerid=1604215837&prepayid={prepay}&package=Sign%3DWXPay&noncestr={order.GetProperty("nonceStr").GetString()}" +
                     $"&timestamp={order.GetProperty("timestamp").GetInt64()}&sign={order.GetProperty("sign").GetString()}";
        return (order.GetProperty("orderID").GetString()!, prepay, pay);
    }

    [Fact]
    public async Task An_order_is_paid_once_and_its_state_can_be_read()
    {
        var (session, token, openId) = await SignIn("ada");
        var (id, prepay, pay) = await Order(token);
        Assert.Equal(openId, service.FindOrder(id)!.OpenId);
        var (opened, body) = await Post("/sdk/pay", pay + "&session=" + session);
        Assert.Equal(HttpStatusCode.OK, opened);
        Assert.Equal("元宝×60", body.GetProperty("product").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Post("/sdk/pay/result", $"prepayid={prepay}&result=paid&session={session}")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Post("/sdk/pay", pay + "&session=" + session)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Post("/sdk/pay/result", $"prepayid={prepay}&result=cancelled&session={session}")).Status);
        var state = JsonDocument.Parse(await http.GetStringAsync(service.BaseUrl + "/sdk/order/" + id)).RootElement;
        Assert.Equal("paid", state.GetProperty("state").GetString());
        Assert.Equal(openId, service.AccountOfToken(token));
    }

    [Fact]
    public async Task Only_the_player_who_opened_an_order_can_pay_or_settle_it()
    {
        var ada = await SignIn("ada");
        var bo = await SignIn("bo");
        var (id, prepay, pay) = await Order(ada.Token);
        // Bo holds the order's ids (they are no secret) and a session of his own: neither opens nor settles it.
        foreach (var (path, form) in new[] { ("/sdk/pay", pay + "&session=" + bo.Session), ("/sdk/pay/result", $"prepayid={prepay}&result=paid&session={bo.Session}") })
        {
            var (status, body) = await Post(path, form);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Equal("not your order", body.GetProperty("error").GetString());
            // The game's token is no session, and no session at all is none either.
            foreach (var other in new[] { "&session=" + ada.Token, "" })
                Assert.Equal("sign in first", (await Post(path, form.Replace("&session=" + bo.Session, other))).Body.GetProperty("error").GetString());
        }
        Assert.Equal(SdkService.OrderState.Prepared, service.FindOrder(id)!.State);
        Assert.Equal(HttpStatusCode.OK, (await Post("/sdk/pay", pay + "&session=" + ada.Session)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("/sdk/pay/result", $"prepayid={prepay}&result=paid&session={bo.Session}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("/sdk/pay/result", $"prepayid={prepay}&result=paid&session={ada.Session}")).Status);
        Assert.Equal(SdkService.OrderState.Paid, service.FindOrder(id)!.State);
    }

    [Fact]
    public async Task Codes_nobody_exchanges_give_way_oldest_first_so_sign_in_stays_open_for_everyone()
    {
        service.MaxOpenCodesPerClient = 5;
        service.MaxOpenCodes = 12;
        // A client on this address asks for codes and never exchanges them.
        var flood = new List<string>();
        for (int i = 0; i < 40; i++)
            flood.Add((await Post("/sdk/authorize", "appid=wx5a1f0c2e9b7d3e41&state=s&account=flood")).Body.GetProperty("code").GetString()!);
        Assert.Equal(5, service.OpenCodes);
        Assert.Equal("invalid code", (await Post("/sdk/token", "code=" + flood[0])).Body.GetProperty("error").GetString());
        // Clients elsewhere still sign in, even with the table full overall; the oldest codes of all give way for them.
        using var elsewhere = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { Timeout = TimeSpan.FromSeconds(10) };
        for (int i = 0; i < 10; i++)
        {
            using var auth = await elsewhere.PostAsync(service.BaseUrl + "/sdk/authorize",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["appid"] = "wx5a1f0c2e9b7d3e41", ["state"] = "s", ["account"] = "guest" + i }));
            Assert.Equal(HttpStatusCode.OK, auth.StatusCode);
            var code = JsonDocument.Parse(await auth.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString();
            if (i == 9) Assert.True((await Post("/sdk/token", "code=" + code)).Body.TryGetProperty("access_token", out _));
        }
        Assert.InRange(service.OpenCodes, 1, 12);
        // The newest code of the flooding client outlived the older ones.
        Assert.True((await Post("/sdk/token", "code=" + flood[^1])).Body.TryGetProperty("openid", out _));
    }

    [Fact]
    public async Task Unpaid_orders_expire_and_are_capped_per_player_while_paid_ones_stay()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        service.Time = clock;
        service.MaxUnpaidOrdersPerPlayer = 3;
        var ada = await SignIn("ada");
        var (paidId, paidPrepay, paidForm) = await Order(ada.Token);
        Assert.Equal(HttpStatusCode.OK, (await Post("/sdk/pay", paidForm + "&session=" + ada.Session)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("/sdk/pay/result", $"prepayid={paidPrepay}&result=paid&session={ada.Session}")).Status);

        var open = new List<(string Id, string Prepay, string PayForm)>();
        for (int i = 0; i < 5; i++) open.Add(await Order(ada.Token));
        // A new order past the player's cap drops the player's oldest unpaid one.
        Assert.Equal(3, service.UnpaidOrders);
        Assert.Null(service.FindOrder(open[0].Id));
        Assert.NotNull(service.FindOrder(open[4].Id));

        clock.Advance(service.OrderLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(0, service.UnpaidOrders);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(service.BaseUrl + "/sdk/order/" + open[4].Id)).StatusCode);
        Assert.Equal("no such order", (await Post("/sdk/pay", open[4].PayForm + "&session=" + ada.Session)).Body.GetProperty("error").GetString());
        Assert.Equal(SdkService.OrderState.Paid, service.FindOrder(paidId)!.State);
    }

    [Fact]
    public async Task An_oversized_form_is_refused()
    {
        // The form is 20,008 bytes and has no amount. The answer is 413 and not a complaint about
        // the amount, so size is checked before the fields.
        var (status, _) = await Post("/sdk/prepay", "product=" + new string('x', 20_000));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }
}
