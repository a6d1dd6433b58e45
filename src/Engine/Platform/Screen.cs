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
    }
}
