namespace Engine;

/// <summary>
/// The system clipboard's text, through the platform's <see cref="HostPlatform.Clipboard"/> (the
/// window's clipboard on the desktop); without one (headless, tests) the text is kept in the process.
/// </summary>
public static class Clipboard
{
    static Clipboard() => EngineReset.Join("clipboard", Reset);

    static string local = "";
    static IClipboardBackend? backend;

    /// <summary>Connects the platform clipboard (main thread); the host does this from its platform.</summary>
    public static void UseBackend(IClipboardBackend? clipboard) => backend = clipboard;

    public static string GetText()
    {
        if (backend == null) return local;
        try { return backend.GetText() ?? ""; }
        catch (Exception e) { Log.CaughtException(e, "clipboard read"); return ""; }
    }

    public static void SetText(string? text)
    {
        text ??= "";
        if (backend == null) { local = text; return; }
        try { backend.SetText(text); }
        catch (Exception e) { Log.CaughtException(e, "clipboard write"); }
    }

    internal static void Reset()
    {
        local = "";
        backend = null;
    }
}
