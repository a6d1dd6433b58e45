using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// A channel by which a run tells a driver (a window test) what it did, so the driver waits on
/// events instead of the clock. Off unless the setting App.TestEvents is true (the flag
/// --test-events, or GAME_APP_TESTEVENTS=true); then each event is one line on standard output,
/// "[test] " plus words separated by single spaces, numbers in the invariant culture, never
/// translated and never coloured:
/// <list type="bullet">
/// <item>"mouse-down B X Y", "mouse-up B X Y": button B went down or up in a frame whose pointer
/// was at engine pixel (X, Y) (y up from the bottom row);</item>
/// <item>"mouse-move X Y": the pointer is at (X, Y) in a frame where it moved;</item>
/// <item>"key-down NAME", "key-up NAME": a key of <see cref="Key"/>;</item>
/// <item>"view-open NAME", "view-close NAME": a view of the window manager finished its enter or
/// exit (said at the end of that frame, once it is on the screen);</item>
/// <item>"tween-end NAME": a tween on the object NAME ran to its end;</item>
/// <item>"ui-idle F": frame F was drawn with no tween running, no button held and nothing that
/// reported itself moving; said once after each frame with input, motion or another event, so a
/// driver that saw its release (or a view open) can wait for the next one;</item>
/// <item>"ui-busy WHY": a frame was not at rest (button-held, tween:TARGET, or who reported moving), said when the cause changes;</item>
/// <item>"frame F WHAT": frame F, which shows WHAT (game code says what), has been presented.</item>
/// </list>
/// Lines are written from the thread that reports; the frame lines come at the end of the frame.
/// </summary>
public static class TestEvents
{
    static TestEvents() => EngineReset.Join("test channel", Reset);

    static volatile bool enabled;
    static volatile bool idleOwed = true;
    static string? busyThisFrame, busyReported;
    static readonly List<(bool Numbered, string What)> frameLines = new();
    static Vector2 lastPointer = new(float.NaN, float.NaN);

    /// <summary>Whether events are written; the host turns it on from the setting App.TestEvents.</summary>
    public static bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>The setting that turns the channel on.</summary>
    public const string Setting = "App.TestEvents";

    /// <summary>Writes "[test] <paramref name="what"/>" when the channel is on.</summary>
    public static void Report(string what)
    {
        if (!enabled) return;
        Write(what);
        // After any event the next frame at rest is told, so a driver can wait for rest after what it saw.
        idleOwed = true;
    }

    static void Write(string what)
    {
        var line = "[test] " + what;
        if (Sink is { } sink) sink(line);
        else Console.Out.WriteLine(line);
    }

    /// <summary>Where the lines go instead of standard output (tests of the channel).</summary>
    internal static Action<string>? Sink;

    /// <summary>"[test] <paramref name="name"/> <paramref name="value"/>" with the value in the invariant culture.</summary>
    public static void Report(string name, FormattableString value)
    {
        if (!enabled) return;
        Report(name + " " + value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reports "frame F <paramref name="what"/>" once the current frame has been presented, so a
    /// driver that reads the line knows the picture is on the screen.
    /// </summary>
    public static void Frame(string what)
    {
        if (!enabled) return;
        lock (frameLines) frameLines.Add((true, what));
    }

    /// <summary>Reports <paramref name="what"/> at the end of the current frame, once it has been presented.</summary>
    public static void ReportAfterFrame(string what)
    {
        if (!enabled) return;
        lock (frameLines) frameLines.Add((false, what));
    }

    /// <summary>
    /// Something moves on its own this frame (a list gliding, text being written out): the UI is
    /// not idle. <paramref name="who"/> names it in the "ui-busy" line.
    /// </summary>
    public static void MarkBusy(string who)
    {
        if (enabled) busyThisFrame ??= who;
    }

    /// <summary>The input of the frame just read; called by the input stage.</summary>
    internal static void AfterInput(InputFrame frame)
    {
        if (!enabled) return;
        var at = frame.MousePosition;
        bool moved = at != lastPointer;
        lastPointer = at;
        int x = (int)(float)Math.Round(at.X), y = (int)(float)Math.Round(at.Y);
        if (moved && frame.MousePresent) Report("mouse-move", $"{x} {y}");
        for (int b = 0; b < 3; b++)
            if (frame.MousePressed[b]) Report("mouse-down", $"{b} {x} {y}");
        foreach (var k in frame.KeysPressed) Report("key-down " + k);
        foreach (var k in frame.KeysReleased) Report("key-up " + k);
        for (int b = 0; b < 3; b++)
            if (frame.MouseReleased[b]) Report("mouse-up", $"{b} {x} {y}");
        if (frame.ScrollDelta != Vector2.Zero) Report("scroll", $"{frame.ScrollDelta.X} {frame.ScrollDelta.Y}");
    }

    /// <summary>A tween ran to its end; called by the tween stage.</summary>
    internal static void TweenEnded(EngineObject? target)
    {
        if (!enabled || target is null) return;
        Report("tween-end " + Word(target.Name));
    }

    /// <summary>End of a presented frame: the frame lines, then "ui-idle" if it is owed and the frame was still.</summary>
    internal static void EndFrame()
    {
        if (!enabled) return;
        int f = Time.FrameCount;
        lock (frameLines)
        {
            foreach (var (numbered, what) in frameLines)
                if (numbered) Report("frame", $"{f} {what}");
                else Report(what);
            frameLines.Clear();
        }
        bool held = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);
        string? busy = held ? "button-held" : Tweening.Tweens.RunningCount > 0 ? Tweening.Tweens.FirstRunning() : busyThisFrame;
        busyThisFrame = null;
        if (busy != null) idleOwed = true;
        if (busy != null)
        {
            // Said when the cause changes, so a driver that waits in vain for rest sees why.
            if (busy != busyReported) Write("ui-busy " + Word(busy));
            busyReported = busy;
            return;
        }
        busyReported = null;
        if (!idleOwed) return;
        idleOwed = false;
        Write("ui-idle " + f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A name as one word of a line: spaces become underscores, and an empty name is "-".</summary>
    public static string Word(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "-";
        if (!name.Any(char.IsWhiteSpace)) return name;
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsWhiteSpace(c) ? '_' : c);
        return sb.ToString();
    }

    internal static void Reset()
    {
        enabled = false;
        idleOwed = true;
        busyThisFrame = busyReported = null;
        lastPointer = new(float.NaN, float.NaN);
        Sink = null;
        lock (frameLines) frameLines.Clear();
    }
}
