using System.Collections;
using System.Text;
using Engine;

namespace KelmGame.net;

/// <summary>
/// Plain HTTP requests whose replies are used raw: GET with the fields as a query string, or
/// POST with the fields as a form. Each call returns a step routine for the caller to run; the
/// callback gets the body as text, as bytes, or only a completion signal. Failures are logged
/// and the callback is not called. Query keys and values are appended as given (no escaping).
/// </summary>
public class ClientHTTP
{
    public IEnumerator Get(string url, Dictionary<string, string>? val = null, Action? callback = null) =>
        Run(() => GetPrivate(url, val), "ClientHTTP Get 失败!!!", callback == null ? null : (_ => callback()));

    public IEnumerator Get(string url, Dictionary<string, string>? val, Action<string>? callback) =>
        Run(() => GetPrivate(url, val), "ClientHTTP Get 失败!!!", callback == null ? null : (r => callback(r.Text)));

    public IEnumerator Get(string url, Dictionary<string, string>? val, Action<byte[]>? callback) =>
        Run(() => GetPrivate(url, val), "ClientHTTP Get 失败!!!", callback == null ? null : (r => callback(r.Data)));

    public IEnumerator Post(string url, Dictionary<string, string>? val, Action<string>? callback) =>
        Run(() => PostPrivate(url, val), "ClientHTTP Post 失败!!!", callback == null ? null : (r => callback(r.Text)));

    public IEnumerator Post(string url, Dictionary<string, string>? val, Action<byte[]>? callback) =>
        Run(() => PostPrivate(url, val), "ClientHTTP Post 失败!!!", callback == null ? null : (r => callback(r.Data)));

    public IEnumerator Post(string url, Dictionary<string, string>? val = null, Action? callback = null) =>
        Run(() => PostPrivate(url, val), "ClientHTTP Post 失败!!!", callback == null ? null : (_ => callback()));

    public WebRequest GetPrivate(string url, Dictionary<string, string>? val)
    {
        var query = new StringBuilder();
        if (val != null && val.Count > 0)
        {
            query.Append('?');
            bool first = true;
            foreach (var (k, v) in val)
            {
                if (!first) query.Append('&');
                first = false;
                query.Append(k).Append('=').Append(v);
            }
        }
        var req = WebRequest.Get(url + query);
        req.Send();
        return req;
    }

    public WebRequest PostPrivate(string url, Dictionary<string, string>? val)
    {
        WebRequest req;
        if (val == null)
        {
            req = WebRequest.Get(url);
        }
        else
        {
            var form = new WebForm();
            foreach (var (k, v) in val) form.AddField(k, v);
            req = WebRequest.Post(url, form);
        }
        req.Send();
        return req;
    }

    // The request is built lazily, when the caller first runs the routine.
    static IEnumerator Run(Func<WebRequest> build, string failure, Action<WebRequest>? deliver)
    {
        using var req = build();
        while (!req.IsDone) yield return null;
        if (req.Error != null)
        {
            Log.Error(failure);
            yield break;
        }
        deliver?.Invoke(req);
    }
}
