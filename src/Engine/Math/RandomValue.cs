namespace Engine;

/// <summary>
/// The engine's random numbers: uniform floats with both ends possible, from a thread-safe
/// shared source. <see cref="Source"/> can be replaced (tests pin it down).
/// </summary>
public static class RandomValue
{
    /// <summary>2^24 + 1 evenly spaced values from 0 to 1, so 0 and 1 themselves come up.</summary>
    const int Steps = 1 << 24;

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public static Func<float> Source { get; set; } = static () => System.Random.Shared.Next(Steps + 1) / (float)Steps;

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public static float Value => Source();

    /// <summary>Uniform in [min, max], both ends possible (either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Source();
}
