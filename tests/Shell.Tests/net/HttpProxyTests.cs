/*
 * Exercises HttpProxy end to end: its GET and POST calls go to a loopback HTTP server with
 * scripted routes, while a headless host steps the frames. A test sets up a route, sends through
 * the shared proxy instance, then runs frames until a callback, the proxy's Pending count or the
 * server's list of seen requests shows the outcome. Results are checked in three places: callback
 * arguments, captured log lines and the requests the server recorded. Singleton creation and the
 * JSON helpers are covered without network traffic.
 */
using Engine;
using TavroNetwork;

namespace Shell.Tests.Http;

/// <summary>
/// xUnit builds a new instance of this class for each test case, so host, server and log capture
/// start fresh and Dispose runs after each one.
/// </summary>
public class HttpProxyTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoopbackHttp http = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        http.Dispose();
    }

    public class Reply
    {
        /// <summary>
        /// A field next to a property on purpose: replies and JSON helpers have to map both kinds
        /// of member.
        /// </summary>
        public string? URL;
        public int Count { get; set; }
    }

    [Fact]
    public void Instance_makes_MainManager_once_and_keeps_it()
    {
        Assert.Null(SceneObject.Find("MainManager"));
        var a = HttpProxy.instance;
        var main = SceneObject.Find("MainManager");
        Assert.NotNull(main);
        Assert.Same(a, HttpProxy.GetInstance());
        Assert.Same(main, a.SceneObject);
        Assert.Same(Scenes.Persistent, main!.Scene);
        // Destroys only the component, not its scene object, so after a frame the getter must
        // attach a new proxy to the MainManager that is still there.
        EngineObject.Destroy(a);
        host.Frames(1);
        var b = HttpProxy.instance;
        Assert.NotSame(a, b);
        Assert.Same(main, b.SceneObject);
    }

    sealed class Plain { }
    sealed class Counted : Singleton<Counted> { }

    [Fact]
    public void Plain_singleton_is_made_again_after_destroy()
    {
        var a = Singleton<Counted>.instance;
        Assert.Same(a, Counted.instance);
        Counted.Destroy();
        Assert.NotSame(a, Counted.instance);
    }

    /// <summary>
    /// A null line skips the log check. Count arrives as the string "3" in /ok and must still
    /// become the int 3. The 404 row's "length 4" is the body "nope", and /huge is 8388609 spaces,
    /// one byte over the 8388608 limit.
    /// </summary>
    public static TheoryData<string, int, string, bool?, string?> Replies => new()
    {
        // route, status, body, expected callback success (null: not called), expected log line prefix
        { "/ok", 200, "{\"URL\":\"http://x/y\",\"Count\":\"3\"}", true, "[http] 返回:data:" },
        { "/missing", 404, "nope", false, "[http] http请求错误 HTTP/1.1 404 Not Found isHttpError True isNetworkError False length 4" },
        { "/empty", 200, "", null, null },
        { "/garbage", 200, "<html>", null, null },
        // A long reply is logged as a short excerpt; one past the reply cap is a failure that keeps nothing.
        { "/long", 200, "{\"URL\":\"http://x/y\",\"Count\":3,\"pad\":\"" + new string('x', 200_000) + "\"}", true, "[http] 返回:data:{\"URL\"" },
        { "/huge", 200, new string(' ', (8 << 20) + 1), false, "[http] http请求错误 Reply larger than 8388608 bytes isHttpError False isNetworkError True length 0" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Get_replies_map_to_callbacks_and_log_lines(string route, int code, string body, bool? success, string? line)
    {
        http.Route(route, code, body);
        var calls = new List<(bool Ok, Reply? R)>();
        HttpProxy.instance.SendGetRequest<Reply>(http.BaseUrl + route, (ok, r) => calls.Add((ok, r)));
        // The request must have reached the server before an idle proxy is taken to mean that the
        // reply was handled.
        Assert.True(host.RunUntil(() => http.Seen().Count == 1, 5));
        // Handled, with or without a callback.
        Assert.True(host.RunUntil(() => HttpProxy.instance.Pending == 0, 5));
        // Three spare frames give an unwanted or second callback the chance to show up before the
        // list is checked.
        host.Frames(3);
        if (success == null) Assert.Empty(calls);
        else
        {
            var only = Assert.Single(calls);
            Assert.Equal(success, only.Ok);
            if (only.Ok) Assert.Equal(("http://x/y", 3), (only.R!.URL, only.R.Count));
            else Assert.Null(only.R);
        }
        if (line != null) Assert.True(log.HasPrefix(line), string.Join("\n", log.Lines));
        // An unparsable body skips the callback, so the assert-type log line is its visible trace.
        if (route == "/garbage") Assert.Contains(log.Lines, l => l.Type == LogType.Assert);
        Assert.True(log.Has("[http] Get请求:" + http.BaseUrl + route));
        Assert.All(log.Lines.Where(l => l.Text.StartsWith("[http]", StringComparison.Ordinal)), l => Assert.InRange(l.Text.Length, 0, 1000));
    }

    [Fact]
    public void Rate_limit_refuses_the_same_address_within_the_interval_only()
    {
        http.Route("/a", 200, "{}");
        http.Route("/b", 200, "{}");
        var proxy = HttpProxy.instance;
        proxy.MaxInterval = 0;
        proxy.SendGetRequest<Reply>(http.BaseUrl + "/a");
        proxy.SendGetRequest<Reply>(http.BaseUrl + "/a");
        Assert.False(log.HasPrefix("[http] Send too fast"));

        // Four of the six calls go out: two while the interval is 0, then the POST to /b and the
        // GET to /a after it. The two refused ones go to the address that was sent last.
        proxy.MaxInterval = 5;
        proxy.SendGetRequest<Reply>(http.BaseUrl + "/a");
        Assert.True(log.Has("[http] Send too fast = " + http.BaseUrl + "/a", LogType.Error));
        proxy.SendPostRequest<Reply>(http.BaseUrl + "/b", new Dictionary<string, string>());
        proxy.SendGetRequest<Reply>(http.BaseUrl + "/a"); // another address in between makes the repeat allowed
        Assert.Single(log.Lines, l => l.Text.StartsWith("[http] Send too fast", StringComparison.Ordinal));
        // A POST to an address just fetched is refused like a repeated GET.
        proxy.SendPostRequest<Reply>(http.BaseUrl + "/a", new Dictionary<string, string>());
        Assert.Equal(2, log.Lines.Count(l => l.Text.StartsWith("[http] Send too fast", StringComparison.Ordinal)));
        Assert.True(host.RunUntil(() => http.Seen().Count == 4, 5));
    }

    [Fact]
    public void Post_sends_the_form_and_reports_failures_with_the_error_text()
    {
        http.Route("/p", 200, "{\"Count\":7}");
        Reply? got = null;
        HttpProxy.instance.SendPostRequest<Reply>(http.BaseUrl + "/p", new Dictionary<string, string> { ["user"] = "a b", ["n"] = "1" }, (ok, r) => got = r);
        Assert.True(host.RunUntil(() => got != null, 5));
        Assert.Equal(7, got!.Count);
        // Spaces are encoded as %20, not as a plus sign, and the fields keep the order in which
        // they were added.
        Assert.Equal("user=a%20b&n=1", http.Seen().Single().Body);

        bool? failed = null;
        // No route is registered for /none, so the server answers 404 and the callback gets false.
        HttpProxy.instance.SendPostRequest<Reply>(http.BaseUrl + "/none", new Dictionary<string, string>(), (ok, _) => failed = ok);
        Assert.True(host.RunUntil(() => failed != null, 5));
        Assert.False(failed);
        Assert.True(log.Has("[http] HTTP/1.1 404 Not Found", LogType.Error));
    }

    [Fact]
    public void Json_helpers_map_by_field_name_and_encode_fields_and_properties()
    {
        // Members unknown to the type are ignored, and those absent from the JSON keep their
        // default.
        var r = NetUtils.DecodeJson<Reply>("{\"URL\":\"u\",\"Extra\":1}");
        Assert.Equal("u", r.URL);
        Assert.Null(NetUtils.DecodeJson<Reply>("{}").URL);
        // Pins the exact text: the property comes before the field, and non-ASCII characters are
        // written unescaped.
        Assert.Equal("{\"Count\":2,\"URL\":\"地址\"}", NetUtils.EncodeJson(new Reply { URL = "地址", Count = 2 }));
        Assert.Equal(3, (int)NetUtils.DecodeJson("{\"a\":[1,2,3]}")!["a"]!.AsArray().Count);
        Assert.Equal(49, NetUtils.GetKey().Length);
        var bytes = new byte[] { 1, 2 };
        Assert.Same(bytes, NetUtils.Encryption(bytes));
    }
}
