using System.Diagnostics;
using Engine;

/// <summary>
/// The start-up timing log: milestones measured from process start and from the first frame,
/// written to the engine log as "[timing] ..." and appended to {persistent data}/startup-timing.log.
/// </summary>
public static class BootTiming
{
    static readonly DateTime processStart = ReadProcessStart();
    static readonly object gate = new();
    static readonly List<(string What, double Ms)> marks = new();
    static double? firstFrameMs;

    static DateTime ReadProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart => (DateTime.UtcNow - processStart).TotalMilliseconds;

    public static double? FirstFrameMs { get { lock (gate) return firstFrameMs; } }

    public static IReadOnlyList<(string What, double Ms)> Marks { get { lock (gate) return marks.ToArray(); } }

    /// <summary>Called by the host once the first frame has been presented.</summary>
    public static void FirstFrame()
    {
        lock (gate)
        {
            if (firstFrameMs != null) return;
            firstFrameMs = SinceProcessStart;
        }
        Mark("first frame");
    }

    public static void Mark(string what)
    {
        double ms = SinceProcessStart;
        double? first;
        lock (gate)
        {
            marks.Add((what, ms));
            first = firstFrameMs;
        }
        var line = first is double f && what != "first frame"
            ? $"[timing] {what}: {ms:0} ms after process start, {ms - f:0} ms after the first frame"
            : $"[timing] {what}: {ms:0} ms after process start";
        Log.Info(line);
        try
        {
            File.AppendAllText(Path.Combine(App.PersistentDataPath, "startup-timing.log"),
                $"{DateTime.UtcNow:O} {line}{Environment.NewLine}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Forgets the marks of an earlier run in the same process (tests start many runs).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            marks.Clear();
            firstFrameMs = null;
        }
    }
}
