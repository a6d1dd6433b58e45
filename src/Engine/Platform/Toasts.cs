namespace Engine;

/// <summary>
/// Short messages shown over the game for a few seconds (device toasts, desktop notifications).
/// This keeps what is showing; the UI layer draws <see cref="Active"/> on top of everything.
/// </summary>
public static class Toasts
{
    static readonly object gate = new();
    static readonly List<(string Text, float Until)> active = new();

    /// <summary>Raised on the main thread for every new toast.</summary>
    public static event Action<string>? Shown;

    public static void Show(string text, float seconds = 2.5f)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (gate) active.Add((text, Time.RealtimeSinceStartup + Math.Max(0.5f, seconds)));
        if (MainThread.IsMain) Raise(text);
        else MainThread.Post(() => Raise(text));
    }

    static void Raise(string text)
    {
        try { Shown?.Invoke(text); }
        catch (Exception e) { Log.CaughtException(e, "toast listener"); }
    }

    /// <summary>The toasts still showing, oldest first.</summary>
    public static IReadOnlyList<string> Active
    {
        get
        {
            var list = new List<string>();
            Fill(list);
            return list;
        }
    }

    /// <summary>Puts the toasts still showing, oldest first, into <paramref name="into"/> (cleared first); allocates nothing.</summary>
    public static void Fill(List<string> into)
    {
        into.Clear();
        float now = Time.RealtimeSinceStartup;
        lock (gate)
        {
            for (int i = active.Count - 1; i >= 0; i--)
                if (active[i].Until <= now) active.RemoveAt(i);
            foreach (var t in active) into.Add(t.Text);
        }
    }

    internal static void Reset()
    {
        lock (gate) active.Clear();
        Shown = null;
    }
}
