namespace Engine;

/// <summary>
/// Content lines are written on the main thread, so main-thread log listeners (the debug
/// console, tests) see them in order with the completions they explain.
/// </summary>
internal static class ContentLog
{
    public static void Info(string text) => Write(text, Log.Info);
    public static void Warning(string text) => Write(text, Log.Warning);
    public static void Error(string text) => Write(text, Log.Error);

    static void Write(string text, Action<object?> sink)
    {
        if (MainThread.IsMain) sink(text);
        else MainThread.Post(() => sink(text));
    }
}
