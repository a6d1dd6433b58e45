/*
 * Runs the SDK service on loopback for each test and talks to it over HTTP with url-encoded forms,
 * as a client would. Post sends a form and returns the status with the parsed JSON, which the
 * tests compare with the expected refusal or order state. The order test must go through prepay,
 * pay and result in that order, because each step uses values or state from the one before.
 */
using System.Net;
using System.Text.Json;
using DevServer.Sdk;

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

    /// <summary>
    /// The pay cases also fix the order of the checks: a wrong partner is reported although the
    /// signature is missing, and a bad signature although no order x exists. 99999999999 does not
    /// fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("/sdk/authorize", "appid=short&state=quorb", "bad appid")]
    [InlineData("/sdk/authorize", "appid=wx5a1f0c2e9b7d3e41", "state missing")]
    [InlineData("/sdk/token", "code=never-issued", "invalid code")]
    [InlineData("/sdk/prepay", "product=x&amount=0", "bad amount")]
    [InlineData("/sdk/prepay", "product=x&amount=99999999999", "bad amount")]
    [InlineData("/sdk/prepay", "product=&amount=600", "bad product")]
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

    [Fact]
    public async Task An_order_is_paid_once_and_its_state_can_be_read()
    {
        var (_, order) = await Post("/sdk/prepay", "product=" + Uri.EscapeDataString("元宝×60") + "&amount=600");
        string id = order.GetProperty("orderID").GetString()!, prepay = order.GetProperty("prePayID").GetString()!;
        // Hands back the values from the prepay reply unchanged, since the signature was issued
        // with them.
        string pay = $"partnerid=1604215837&prepayid={prepay}&package=Sign%3DWXPay&noncestr={order.GetProperty("nonceStr").GetString()}" +
                     $"&timestamp={order.GetProperty("timestamp").GetInt64()}&sign={order.GetProperty("sign").GetString()}";
        var (opened, body) = await Post("/sdk/pay", pay);
        Assert.Equal(HttpStatusCode.OK, opened);
        Assert.Equal("元宝×60", body.GetProperty("product").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Post("/sdk/pay/result", $"prepayid={prepay}&result=paid")).Status);
        // Once paid, the order can neither be opened again nor turned into a cancelled one; both
        // attempts get 409.
        Assert.Equal(HttpStatusCode.Conflict, (await Post("/sdk/pay", pay)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Post("/sdk/pay/result", $"prepayid={prepay}&result=cancelled")).Status);
        // Looked up by order id, not prepay id. It is read after the refused calls, so it also
        // shows that they changed nothing.
        var state = JsonDocument.Parse(await http.GetStringAsync(service.BaseUrl + "/sdk/order/" + id)).RootElement;
        Assert.Equal("paid", state.GetProperty("state").GetString());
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
