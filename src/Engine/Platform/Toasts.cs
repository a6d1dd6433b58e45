namespace Engine;

/// <summary>
/// Short messages shown over the game for a few seconds (device toasts, desktop notifications).
/// They queue: one shows at a time, each for its own time, the next when it is gone. A text that
/// is showing or waiting already is not queued again (a repeat of the one showing restarts its
/// time), so the same message never stands twice. A toast with others waiting behind it gives way
/// after <see cref="SecondsBeforeNext"/>, so the news of a moment ago does not linger over what
/// happened since. The UI layer draws <see cref="Active"/>.
/// </summary>
public static class Toasts
{
    /// <summary>How long a toast stays at least once another is waiting for its place.</summary>
    public const float SecondsBeforeNext = 1.2f;

    static Toasts() => EngineReset.Join("toasts", Reset);

    static readonly object gate = new();
    static readonly List<(string Text, float Seconds)> waiting = new();
    static string? showing;
    static float until, shownAt;

    /// <summary>Raised on the main thread for every toast queued (repeats that were not queued included).</summary>
    public static event Action<string>? Shown;

    public static void Show(string text, float seconds = 2.5f)
    {
        if (string.IsNullOrEmpty(text)) return;
        seconds = Math.Max(0.5f, seconds);
        lock (gate)
        {
            float now = Time.RealtimeSinceStartup;
            Advance(now);
            if (showing == text) { until = Math.Max(until, now + seconds); shownAt = now; }
            else if (!waiting.Exists(w => w.Text == text)) waiting.Add((text, seconds));
            Advance(now);
        }
        if (MainThread.IsMain) Raise(text);
        else MainThread.Post(() => Raise(text));
    }

    // Under the gate: the one showing goes when its time is up and the next in line starts its own.
    static void Advance(float now)
    {
        if (showing != null && waiting.Count > 0) until = Math.Min(until, shownAt + SecondsBeforeNext);
        if (showing != null && until <= now) showing = null;
        if (showing == null && waiting.Count > 0)
        {
            (showing, var seconds) = waiting[0];
            waiting.RemoveAt(0);
            until = now + seconds;
            shownAt = now;
        }
    }

    static void Raise(string text)
    {
        try { Shown?.Invoke(text); }
        catch (Exception e) { Log.CaughtException(e, "toast listener"); }
    }

    /// <summary>The toast showing now (none or one).</summary>
    public static IReadOnlyList<string> Active
    {
        get
        {
            var list = new List<string>();
            Fill(list);
            return list;
        }
    }

    /// <summary>Toasts waiting behind the one showing.</summary>
    public static int Waiting { get { lock (gate) return waiting.Count; } }

    /// <summary>Puts the toast showing now into <paramref name="into"/> (cleared first); allocates nothing.</summary>
    public static void Fill(List<string> into)
    {
        into.Clear();
        lock (gate)
        {
            Advance(Time.RealtimeSinceStartup);
            if (showing != null) into.Add(showing);
        }
    }

    internal static void Reset()
    {
        lock (gate)
        {
            waiting.Clear();
            showing = null;
        }
        Shown = null;
    }
}
