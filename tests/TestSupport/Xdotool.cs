using System.Globalization;

namespace TestSupport;

/// <summary>
/// Synthetic X input through the xdotool program, for window tests. Positions given to
/// <see cref="Move"/> are engine pixels: x from the left, y up from the bottom row.
/// </summary>
public static class Xdotool
{
    /// <summary>
    /// Runs xdotool with <paramref name="args"/> (bounded in time); a failure fails the test. It runs
    /// in the C.UTF-8 locale, which every current C library has: typed text is read in the locale's
    /// encoding, and a user's locale that is not installed (LANG=de_DE.UTF-8 on a bare machine)
    /// would make "type 李逍遥" fail with "Invalid multi-byte sequence".
    /// On a test's private display (<see cref="VirtualDisplay"/>) it drives that one.
    /// </summary>
    public static string Run(params string[] args) => ToolProcess.Run("xdotool", args, ToolEnvironment());

    static readonly Dictionary<string, string> ToolLocale = new() { ["LC_ALL"] = "C.UTF-8" };

    static Dictionary<string, string> ToolEnvironment() =>
        VirtualDisplay.Current is { } display ? new(ToolLocale) { ["DISPLAY"] = display } : ToolLocale;

    /// <summary>Waits for the window titled <paramref name="title"/>, raises it and optionally focuses it; returns its id.</summary>
    public static string Find(string title, bool raise = true, bool focus = true)
    {
        var window = Run("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        if (raise) Run("windowraise", window);
        if (focus) Run("windowfocus", "--sync", window);
        return window;
    }

    /// <summary>Moves the pointer to engine position (x, y) in a window <paramref name="height"/> pixels high.</summary>
    public static void Move(string window, int x, int y, int height) =>
        Run("mousemove", "--window", window, Text(x), Text(height - 1 - y));

    /// <summary>The window's position and size on the screen (getwindowgeometry).</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var fields = Run("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        int Field(string name) => int.Parse(fields[name], CultureInfo.InvariantCulture);
        return (Field("X"), Field("Y"), Field("WIDTH"), Field("HEIGHT"));
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
