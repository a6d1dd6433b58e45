/*
 * Listens to the engine's log event from construction to Dispose and lets tests query the
 * collected lines by severity.
 */
using System.Collections.Concurrent;
using Engine;

namespace Shell.Tests.Core;

/// <summary>Collects log lines written on any thread while it is alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<(string Text, LogType Type)> lines = new();

    public LogCapture() => Log.MessageReceivedThreaded += OnMessage;

    void OnMessage(string text, string stack, LogType type) => lines.Enqueue((text, type));

    public IReadOnlyList<(string Text, LogType Type)> Lines => lines.ToArray();

    public IEnumerable<string> Errors => lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public IEnumerable<string> Warnings => lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    /// <summary>
    /// The event is static, so a handler left attached would keep this object alive and go on
    /// collecting lines from later tests.
    /// </summary>
    public void Dispose() => Log.MessageReceivedThreaded -= OnMessage;
}
