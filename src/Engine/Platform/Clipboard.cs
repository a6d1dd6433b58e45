namespace Engine;

/// <summary>
/// The system clipboard's text. The desktop backend plugs in the window's clipboard; without
/// one (headless, tests) the text is kept in the process.
/// </summary>
public static class Clipboard
{
    static string local = "";
    static Func<string?>? read;
    static Action<string>? write;

    /// <summary>Connects the platform clipboard (main thread).</summary>
    public static void UseBackend(Func<string?> getText, Action<string> setText)
    {
        read = getText;
        write = setText;
    }

    public static string GetText()
    {
        if (read == null) return local;
        try { return read() ?? ""; }
        catch (Exception e) { Log.CaughtException(e, "clipboard read"); return ""; }
    }

    public static void SetText(string? text)
    {
        text ??= "";
        if (write == null) { local = text; return; }
        try { write(text); }
        catch (Exception e) { Log.CaughtException(e, "clipboard write"); }
    }

    internal static void Reset()
    {
        local = "";
        read = null;
        write = null;
    }
}
