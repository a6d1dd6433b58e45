/// <summary>
/// Small seeded generator whose sequence depends only on the seed (the same on every device):
/// two 16-bit multiply-with-carry generators combined into one 32-bit value. Not thread-safe.
/// </summary>
public class RandomGenerator
{
    /// <summary>Resolution of <see cref="GetNextFloat"/>.</summary>
    public const int accuracy = 10000;

    static RandomGenerator? instance;

    int seed = 1;
    int seed2 = 1;
    int count;

    /// <summary>The shared instance, made on first use.</summary>
    public static RandomGenerator GetInstance() => instance ??= new RandomGenerator();

    /// <summary>State of the first generator.</summary>
    public int Seed => seed;

    /// <summary>State of the second generator.</summary>
    public int Seed2 => seed2;

    /// <summary>Values drawn since the last <see cref="SetSeed"/> (or creation).</summary>
    public int Count => count;

    /// <summary>Restarts the sequence; seeds 0 and 1 give the same one.</summary>
    public void SetSeed(int newSeed)
    {
        unchecked
        {
            int s = newSeed == 0 ? 1 : newSeed;
            int t = s * 5431 + 4397;
            seed = 36969 * (s & 0xFFFF) + (s >> 16);
            seed2 = 18000 * (t & 0xFFFF) + (t >> 16);
            count = 0;
        }
    }

    /// <summary>The next value, 0 to 2147483647.</summary>
    public int GetNext() => Step();

    /// <summary>The next value mapped to <paramref name="min"/> &lt;= result &lt; <paramref name="max"/>; <paramref name="min"/> when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        int a = Step();
        // The width is taken in 64 bits so that ranges wider than int.MaxValue stay correct.
        long n = max > min ? (long)max - min : 1;
        return (int)(a % n + min);
    }

    /// <summary>The next value mapped to 0 &lt;= result &lt; 1, in steps of 1/10000.</summary>
    public float GetNextFloat()
    {
        int a = Step();
        return (float)a % accuracy / accuracy;
    }

    int Step()
    {
        unchecked
        {
            seed = 36969 * (seed & 0xFFFF) + (seed >> 16);
            seed2 = 18000 * (seed2 & 0xFFFF) + (seed2 >> 16);
            int v = (seed << 16) + seed2;
            count++;
            // int.MinValue has no positive counterpart; it is taken as 0 so every result stays in range.
            return v == int.MinValue ? 0 : Math.Abs(v);
        }
    }
}
