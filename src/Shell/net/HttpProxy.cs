using System.Collections;
using System.Text;
using Engine;
using TavroNetwork;

/// <summary>
/// Sends GET and form POST requests whose replies are JSON, maps each reply onto a record and
/// hands it to a callback with a success flag. The same address is refused when it is asked
/// again within <see cref="MaxInterval"/> seconds.
/// </summary>
public class HttpProxy : MonoSingleton<HttpProxy>
{
    public float MaxInterval;
    public string LastUrl = "";
    public DateTime LastTime = DateTime.MinValue;
    int pending;

    /// <summary>Requests sent whose replies have not been handled yet (a reply without a callback counts as handled).</summary>
    public int Pending => pending;

    public void SendGetRequest<T>(string url, Action<bool, T?>? callback = null)
    {
        if (!CheckMinTime(url))
        {
            Log.Error("[http] Send too fast = " + url);
            return;
        }
        StartRoutine(Counted(SendGet(url, callback)));
        MarkCheck(url);
    }

    public void SendPostRequest<T>(string url, Dictionary<string, string> data, Action<bool, T?>? callback = null)
    {
        if (!CheckMinTime(url))
        {
            Log.Error("[http] Send too fast = " + url);
            return;
        }
        StartRoutine(Counted(SendPost(url, data, callback)));
        MarkCheck(url);
    }

    IEnumerator Counted(IEnumerator request)
    {
        pending++;
        try
        {
            while (request.MoveNext()) yield return request.Current;
        }
        finally { pending--; }
    }

    /// <summary>
    /// Compares the address alone, so a POST with different form data still counts as a repeat.
    /// With `MaxInterval` at 2, an address marked at 10.0 s is refused at 11.9 s and accepted from
    /// 12.0 s; a different address passes at once.
    /// </summary>
    public bool CheckMinTime(string url)
    {
        if (url != LastUrl) return true;
        return DateTime.Now >= LastTime.AddSeconds(MaxInterval);
    }

    public void MarkCheck(string url)
    {
        LastUrl = url;
        LastTime = DateTime.Now;
    }

    public IEnumerator SendGet<T>(string url, Action<bool, T?>? callback)
    {
        Log.Info(string.Format("[http] Get请求:{0}", url));
        using var request = WebRequest.Get(url);
        yield return request.Send();
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Error(string.Format("[http] http请求错误 {0} isHttpError {1} isNetworkError {2} length {3}",
                request.Error, request.IsHttpError ? "True" : "False", request.IsNetworkError ? "True" : "False", request.Data?.Length ?? 0));
            callback?.Invoke(false, default);
            yield break;
        }
        Deliver(Encoding.UTF8.GetString(request.Data), url, callback);
    }

    public IEnumerator SendPost<T>(string url, Dictionary<string, string> data, Action<bool, T?>? callback)
    {
        // Null `data` is sent as an empty form.
        using var request = WebRequest.Post(url, data ?? new Dictionary<string, string>());
        Log.Info(string.Format("[http] Post请求:{0}", url));
        yield return request.Send();
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Error(string.Format("[http] {0}", request.Error));
            callback?.Invoke(false, default);
            yield break;
        }
        // The platform's default text encoding is UTF-8 here.
        Deliver(Encoding.Default.GetString(request.Data), url, callback);
    }

    static void Deliver<T>(string text, string url, Action<bool, T?>? callback)
    {
        if (string.IsNullOrEmpty(text)) return;
        Log.Info(string.Format("[http] 返回:data:{0} url:{1}", Log.Excerpt(text), url));
        if (callback == null) return;
        try
        {
            var record = NetUtils.DecodeJson<T>(text);
            callback(true, record);
        }
        catch (Exception e)
        {
            Log.AssertionMessage(e.ToString());
        }
    }
}
