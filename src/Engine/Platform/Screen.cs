namespace Engine;

/// <summary>Screen sleep settings as the mobile platforms name them.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Size of the drawing surface in pixels, its dots per inch, and the sleep time-out.</summary>
public static class Screen
{
    static Screen() => EngineReset.Join("screen", Reset, ResetPhase.Clock);

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    /// <summary>Dots per inch of the display (96 on a plain desktop; a setting can override it).</summary>
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>
    /// Whether the game fills the display. Game code (a settings switch) and the host (F11 on the
    /// desktop) set it; the window follows between frames, and the next frame is laid out at the
    /// new size. A host without windows only keeps the value.
    /// </summary>
    public static bool FullScreen { get; set; }

    /// <summary>
    /// How far in from each edge the content must keep, in pixels: a phone's notch, rounded
    /// corners or system bars. A plain desktop window has none; the setting Screen.SafeInsets
    /// ("left,bottom,right,top") sets them to try a layout.
    /// </summary>
    public static (float Left, float Bottom, float Right, float Top) SafeInsets { get; set; }

    /// <summary>Reads the setting Screen.SafeInsets ("left,bottom,right,top" in pixels); a malformed value is logged and ignored.</summary>
    internal static void ReadSafeInsetsSetting()
    {
        var text = Settings.Get("Screen.SafeInsets", "");
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Split(',');
        var v = new float[4];
        if (parts.Length != 4 || !parts.Select((p, i) => float.TryParse(p.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) && v[i] >= 0).All(ok => ok))
        {
            Log.Warning($"[screen] Screen.SafeInsets \"{text}\" is not four pixel counts \"left,bottom,right,top\"; ignored");
            return;
        }
        SafeInsets = (v[0], v[1], v[2], v[3]);
    }

    /// <summary>The part of the surface the content keeps to (pixels, origin at the bottom left).</summary>
    public static Rect SafeArea
    {
        get
        {
            var (l, b, r, t) = SafeInsets;
            l = Math.Clamp(l, 0, Width); r = Math.Clamp(r, 0, Width - l);
            b = Math.Clamp(b, 0, Height); t = Math.Clamp(t, 0, Height - b);
            return new Rect(l, b, Width - l - r, Height - b - t);
        }
    }

    /// <summary>The smallest drawing surface the window can be made, in pixels (the host sets it).</summary>
    public static (int Width, int Height) MinimumSize { get; set; } = (1, 1);

    /// <summary>-1 never sleep, -2 the system's setting, otherwise seconds.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    internal static void Set(int width, int height, float dpi)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (dpi > 0) Dpi = dpi;
    }

    internal static void Reset()
    {
        Width = 1280; Height = 720; Dpi = 96f;
        FullScreen = false;
        MinimumSize = (1, 1);
        SafeInsets = default;
    }
}
