using System.Text.Json;
using Engine.IO;

namespace Engine;

/// <summary>
/// Usage analytics: events (an id and text parameters) are appended as JSON lines to
/// analytics.jsonl in the persistent data folder. When the setting Analytics.Endpoint names an
/// address, each event is also posted there as JSON; failures to send are logged once and the
/// local record stays.
/// </summary>
public static class Analytics
{
    static readonly object gate = new();
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    static bool sendFailedLogged;

    public static string FilePath => Path.Combine(App.PersistentDataPath, "analytics.jsonl");

    /// <summary>Raised for every recorded event (tests and debug views listen).</summary>
    public static event Action<string, IReadOnlyDictionary<string, string>>? Recorded;

    public static void Record(string eventId, IDictionary<string, string>? parameters = null)
    {
        var copy = new Dictionary<string, string>(parameters ?? new Dictionary<string, string>());
        var line = Line(DateTime.UtcNow, eventId, copy);
        try
        {
            lock (gate) File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[analytics] could not record " + eventId + ": " + e.Message);
        }
        try { Recorded?.Invoke(eventId, copy); }
        catch (Exception e) { Log.CaughtException(e, "analytics listener"); }

        var endpoint = Settings.Get("Analytics.Endpoint");
        if (!string.IsNullOrEmpty(endpoint)) _ = SendAsync(endpoint, line);
    }

    static readonly JsonWriterOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// One event as a JSON line: {"time":…,"id":…,"parameters":{…}}. Written by hand: the
    /// reflection serializer cost tens of milliseconds in the update screen's first frame.
    /// </summary>
    internal static string Line(DateTime time, string eventId, Dictionary<string, string> parameters) => JsonText.Object(w =>
    {
        w.WriteString("time", time.ToString("o"));
        w.WriteString("id", eventId);
        w.WriteStartObject("parameters");
        foreach (var (k, v) in parameters) w.WriteString(k, v);
        w.WriteEndObject();
    }, LineOptions);

    static async Task SendAsync(string endpoint, string json)
    {
        try
        {
            using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(endpoint, content).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            if (!sendFailedLogged)
            {
                sendFailedLogged = true;
                Log.Warning("[analytics] events are kept locally; sending failed: " + e.Message);
            }
        }
    }

    internal static void Reset() => Recorded = null;
}
