using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>
/// Collects engine log lines while alive: those of the main thread, or with
/// <c>allThreads</c> those of every thread (pool, socket and worker lines too).
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<(string Text, LogType Type)> lines = new();
    readonly bool allThreads;

    public LogCapture(bool allThreads = false)
    {
        this.allThreads = allThreads;
        if (allThreads) Log.MessageReceivedThreaded += OnLine;
        else Log.MessageReceived += OnLine;
    }

    void OnLine(string text, string stack, LogType type) => lines.Enqueue((text, type));

    /// <summary>The lines so far, in the order they were logged.</summary>
    public IReadOnlyList<(string Text, LogType Type)> Lines => lines.ToArray();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public bool Has(string text, LogType? type = null) => Lines.Any(l => l.Text == text && (type == null || l.Type == type));

    public bool HasPrefix(string prefix, LogType? type = null) =>
        Lines.Any(l => l.Text.StartsWith(prefix, StringComparison.Ordinal) && (type == null || l.Type == type));

    public int Count(string text) => Lines.Count(l => l.Text == text);

    /// <summary>Waits (bounded) until <paramref name="text"/> has been logged.</summary>
    public bool WaitFor(string text, int timeoutMs = 5000) => Until(() => Has(text), timeoutMs);

    public void Dispose()
    {
        if (allThreads) Log.MessageReceivedThreaded -= OnLine;
        else Log.MessageReceived -= OnLine;
    }

    /// <summary>Polls <paramref name="cond"/> until it holds or <paramref name="timeoutMs"/> has passed; false on time-out.</summary>
    public static bool Until(Func<bool> cond, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!cond())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}
