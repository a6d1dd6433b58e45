using System.Diagnostics;

namespace Engine;

/// <summary>Frame time, scaled game time and unscaled real time.</summary>
public static class Time
{
    static Time() => EngineReset.Join("time", () => Reset(scriptedClock: false), ResetPhase.Clock);

    static long gameTimeBits;
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double realStartOffset;
    static double fixedRealTime = -1;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the last frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of game time; 1 by default, 0 pauses game time.</summary>
    public static float TimeScale { get; set; } = 1f;

    internal static int frameCount;

    /// <summary>Frames begun since start.</summary>
    public static int FrameCount => frameCount;

    /// <summary>Scaled seconds since start, advanced once per frame. Safe to read from any thread.</summary>
    public static double GameTime => BitConverter.Int64BitsToDouble(Volatile.Read(ref gameTimeBits));

    /// <summary><see cref="GameTime"/> as a float, as most game code wants it.</summary>
    public static float GameTimeF => (float)GameTime;

    /// <summary>Unscaled seconds since start, read live (or the host's scripted clock in headless runs).</summary>
    public static float RealtimeSinceStartup =>
        (float)(fixedRealTime >= 0 ? fixedRealTime : clock.Elapsed.TotalSeconds - realStartOffset);

    /// <summary>
    /// The wall clock that time-outs and timers are measured on (request time-outs, the timer heap,
    /// the start-up chain's waits): the system clock unless a test puts a fake one here, so it can
    /// move time on instead of waiting it out. A new host puts the system clock back.
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    internal static void Reset(bool scriptedClock)
    {
        Clock = TimeProvider.System;
        DeltaTime = 0; UnscaledDeltaTime = 0; TimeScale = 1; frameCount = 0;
        Volatile.Write(ref gameTimeBits, BitConverter.DoubleToInt64Bits(0));
        realStartOffset = clock.Elapsed.TotalSeconds;
        fixedRealTime = scriptedClock ? 0 : -1;
    }

    /// <summary>Step 1 of a frame: advance by <paramref name="unscaledDelta"/> seconds.</summary>
    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        if (fixedRealTime >= 0) fixedRealTime += unscaledDelta;
        Volatile.Write(ref gameTimeBits, BitConverter.DoubleToInt64Bits(GameTime + DeltaTime));
        frameCount++;
    }
}
