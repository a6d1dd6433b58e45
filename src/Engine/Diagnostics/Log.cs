using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

public enum LogType { Log, Warning, Error, Assert, Exception }

/// <summary>
/// The engine log. Callable from any thread; every line goes to the sinks (console by default)
/// on the calling thread, while <see cref="MessageReceived"/> only fires for lines logged on
/// the main thread, so listeners never have to lock against pool or socket threads.
/// </summary>
public static class Log
{
    static Log() => EngineReset.Join("log", () => { ResetListeners(); Enabled = true; });

    static readonly object gate = new();
    static volatile bool enabled = true;
    static volatile bool consoleOutput = true;
    static int reentry;

    /// <summary>Global switch; when off nothing is written and no event fires.</summary>
    public static bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>Whether lines are echoed to standard output (on by default).</summary>
    public static bool ConsoleOutput { get => consoleOutput; set => consoleOutput = value; }

    /// <summary>(text, stack trace, type) for every line logged on the main thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>(text, stack trace, type) for every line from any thread; handlers must be thread-safe.</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    public static void Info(object? message) => Write(LogType.Log, ToText(message), null);
    public static void InfoFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args), null);
    public static void Warning(object? message) => Write(LogType.Warning, ToText(message), null);
    public static void WarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), null);
    public static void Error(object? message) => Write(LogType.Error, ToText(message), null);
    public static void ErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args), null);

    /// <summary>
    /// The start of a text that came from outside (a reply body, a file), short enough for a log
    /// line: at most <paramref name="maxChars"/> characters, then how long the whole was.
    /// </summary>
    public static string Excerpt(string? text, int maxChars = 256)
    {
        if (text == null) return "";
        if (text.Length <= maxChars) return text;
        int cut = char.IsHighSurrogate(text[maxChars - 1]) ? maxChars - 1 : maxChars;
        return text[..cut] + $"… ({text.Length} characters)";
    }

    /// <summary>Logs <paramref name="message"/> as an assertion when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : ToText(message), null);
    }

    /// <summary>Logs a line of type Assert unconditionally.</summary>
    public static void AssertionMessage(object? message) => Write(LogType.Assert, ToText(message), null);

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.ToString());

    /// <summary>The form callbacks use when something they call throws: an error with the exception's own trace.</summary>
    public static void CaughtException(Exception exception, string? context = null)
    {
        var text = (context is null ? "" : context + ": ") + exception.GetType().FullName + ": " + exception.Message;
        Write(LogType.Error, text, exception.ToString());
        ExceptionCaught?.Invoke(exception, context);
    }

    /// <summary>
    /// Raised (on the thread that caught it) after an exception that escaped a callback, routine
    /// step or handler was logged: the errors nothing in the game handled. The start-up guard
    /// listens during the first frames of a new content generation.
    /// </summary>
    public static event Action<Exception, string?>? ExceptionCaught;

    static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException e) { return format + " (format error: " + e.Message + ")"; }
    }

    static void Write(LogType type, string text, string? stack)
    {
        if (!enabled) return;
        bool main = MainThread.IsMain;
        var handlers = main ? MessageReceived : null;
        var threaded = MessageReceivedThreaded;
        if (stack is null && (type is LogType.Error or LogType.Assert or LogType.Exception) && (handlers != null || threaded != null))
            stack = CaptureStack();
        stack ??= "";

        if (consoleOutput)
        {
            // The console shows plain text; listeners (the file log, the log console) get the tags.
            var line = Prefix(type) + PlainText(text);
            lock (gate)
            {
                var w = type >= LogType.Error ? Console.Error : Console.Out;
                w.WriteLine(line);
                if (type >= LogType.Error && stack.Length > 0 && !text.Contains(stack, StringComparison.Ordinal)) w.WriteLine(stack);
            }
        }

        if (threaded != null) Dispatch(threaded, text, stack, type);
        if (handlers != null) Dispatch(handlers, text, stack, type);
    }

    static void Dispatch(Action<string, string, LogType> handlers, string text, string stack, LogType type)
    {
        // A handler that logs must not recurse forever, and one failing handler must not silence the rest.
        if (Interlocked.Increment(ref reentry) > 8) { Interlocked.Decrement(ref reentry); return; }
        try
        {
            foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
            {
                try { h(text, stack, type); }
                catch (Exception e)
                {
                    lock (gate) Console.Error.WriteLine("[log] a log listener failed: " + e);
                }
            }
        }
        finally { Interlocked.Decrement(ref reentry); }
    }

    static string Prefix(LogType type) => type switch
    {
        LogType.Warning => "[warn] ",
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Exception => "[exception] ",
        _ => "",
    };

    static readonly string[] RichTags = ["color", "size", "b", "i", "link", "a"];

    /// <summary>
    /// <paramref name="text"/> without the rich-text tags a text label reads (color, size, b, i,
    /// link, a: "&lt;color=green&gt;", "&lt;/color&gt;"); anything else in angle brackets stays.
    /// </summary>
    public static string PlainText(string text)
    {
        int open = text.IndexOf('<');
        if (open < 0) return text;
        var sb = new StringBuilder(text.Length);
        int from = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('>', open + 1);
            if (close < 0) break;
            if (IsRichTag(text.AsSpan(open + 1, close - open - 1)))
            {
                sb.Append(text, from, open - from);
                from = close + 1;
                open = text.IndexOf('<', from);
            }
            else open = text.IndexOf('<', open + 1);
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    static bool IsRichTag(ReadOnlySpan<char> tag)
    {
        if (tag.StartsWith("/")) tag = tag[1..];
        else if (tag.IndexOfAny('=', ' ') is int end and > 0) tag = tag[..end];
        foreach (var name in RichTags)
            if (tag.Equals(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Stack of the caller, without the log's own frames.</summary>
    public static string CaptureStack()
    {
        var trace = new StackTrace(1, true);
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var m = frame.GetMethod();
            if (m?.DeclaringType == typeof(Log)) continue;
            if (m is null) continue;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name).Append("()");
            var file = frame.GetFileName();
            if (file != null) sb.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Removes every subscriber; hosts call it when they reset the engine.</summary>
    internal static void ResetListeners()
    {
        MessageReceived = null;
        ExceptionCaught = null;
        MessageReceivedThreaded = null;
    }
}
