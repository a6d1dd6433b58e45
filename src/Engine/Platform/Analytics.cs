using System.Text.Json;
using Engine.IO;

namespace Engine;

/// <summary>
/// Usage analytics: events (an id and text parameters) are appended as JSON lines to
/// analytics.jsonl in the persistent data folder. When the setting Analytics.Endpoint names an
/// address, each event is also posted there as JSON; failures to send are logged once and the
/// local record stays.
/// <para>
/// The file is written by a background writer, never on the caller's thread. Once it holds
/// Analytics.MaxFileBytes (default 4 MiB) it becomes analytics.1.jsonl (replacing the one
/// before) and a new file starts, so the two never hold much more than twice that. While the
/// file cannot be written at most <see cref="MaxPendingLines"/> lines wait; the oldest go first.
/// </para>
/// </summary>
public static class Analytics
{
    static readonly object gate = new();
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    static bool sendFailedLogged;

    /// <summary>The default of the setting Analytics.MaxFileBytes.</summary>
    public const long DefaultMaxFileBytes = 4 << 20;

    /// <summary>Lines that wait for the writer at most.</summary>
    public const int MaxPendingLines = 10_000;

    // Lines waiting for the writer, each with the file it goes to; guarded by gate.
    static readonly Queue<(string Path, string Line)> pending = new();
    static Task writer = Task.CompletedTask;
    static bool writing;
    static int dropped;

    static Analytics()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
        EngineReset.Join("analytics", Reset);
    }

    public static string FilePath => Path.Combine(App.PersistentDataPath, "analytics.jsonl");

    /// <summary>The file the current one becomes when it is full.</summary>
    public static string PreviousFilePath => Path.Combine(App.PersistentDataPath, "analytics.1.jsonl");

    /// <summary>Raised for every recorded event (tests and debug views listen).</summary>
    public static event Action<string, IReadOnlyDictionary<string, string>>? Recorded;

    public static void Record(string eventId, IDictionary<string, string>? parameters = null)
    {
        var copy = new Dictionary<string, string>(parameters ?? new Dictionary<string, string>());
        var line = Line(DateTime.UtcNow, eventId, copy);
        Enqueue(FilePath, line);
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
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
            // Only the status matters: the answer's body (of any length) is never read.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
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

    static void Enqueue(string path, string line)
    {
        lock (gate)
        {
            while (pending.Count >= MaxPendingLines) { pending.Dequeue(); dropped++; }
            pending.Enqueue((path, line));
            if (!writing)
            {
                writing = true;
                writer = Task.Run(WriteAll);
            }
        }
    }

    // Drains the queue, a batch per file at a time; runs on a pool thread, one pass at a time.
    static void WriteAll()
    {
        while (true)
        {
            string path;
            var batch = new List<string>();
            int lost;
            lock (gate)
            {
                if (pending.Count == 0) { writing = false; return; }
                path = pending.Peek().Path;
                while (pending.Count > 0 && pending.Peek().Path == path && batch.Count < 1000) batch.Add(pending.Dequeue().Line);
                lost = dropped;
                dropped = 0;
            }
            if (lost > 0) Log.Warning($"[analytics] {lost} event(s) dropped while the file could not be written");
            int lines = batch.Count;
            try
            {
                long cap = Settings.GetLong("Analytics.MaxFileBytes", DefaultMaxFileBytes);
                if (cap <= 0) cap = DefaultMaxFileBytes;
                var file = new FileInfo(path);
                long size = file.Exists ? file.Length : 0;
                var text = new System.Text.StringBuilder();
                foreach (var line in batch)
                {
                    // The file turns over before the line that would take it past the cap.
                    int bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    if (size > 0 && size + bytes > cap)
                    {
                        if (text.Length > 0) File.AppendAllText(path, text.ToString());
                        text.Clear();
                        File.Move(path, Path.Combine(file.DirectoryName!, "analytics.1.jsonl"), overwrite: true);
                        size = 0;
                    }
                    text.Append(line).Append('\n');
                    size += bytes;
                }
                File.AppendAllText(path, text.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"[analytics] could not record {lines} event(s) in {path}: {e.Message}");
            }
        }
    }

    /// <summary>Waits until every event recorded so far is in the file (at most <paramref name="timeout"/>); false when it ran out.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        Task running;
        lock (gate) running = writer;
        try { return running.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    internal static void Reset()
    {
        Flush(TimeSpan.FromSeconds(2));
        Recorded = null;
    }
}
