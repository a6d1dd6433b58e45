/// <summary>
/// Random numbers from one shared clock-seeded generator, and weighted draws over an
/// id → weight table. Main thread only.
/// </summary>
public static class RandomHelper
{
    /// <summary>Returned by the weighted draws when nothing could be picked.</summary>
    public const int NoPick = int.MaxValue;

    static readonly Random s_Random = new(unchecked((int)DateTime.UtcNow.Ticks));

    /// <summary>0 &lt;= result &lt; 2147483647.</summary>
    public static int GetRandom() => s_Random.Next();

    public static int GetRandom(int maxValue) => s_Random.Next(maxValue);

    public static int GetRandom(int minValue, int maxValue) => s_Random.Next(minValue, maxValue);

    /// <summary>0 &lt;= result &lt; 1.</summary>
    public static double GetRandomDouble() => s_Random.NextDouble();

    public static void GetRandomBytes(byte[] buffer) => s_Random.NextBytes(buffer);

    /// <summary>
    /// One id drawn by weight, walking the table in its enumeration order (insertion order for
    /// a table that never had entries removed; pass an <see cref="OrderedDictionary{TKey,TValue}"/>
    /// to keep it so). A draw of 0 picks the first entry whatever its weight.
    /// <see cref="NoPick"/> when the weights do not add up to more than 0.
    /// </summary>
    public static int GetRandomID(IDictionary<int, int> mapData)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        long total = Total(mapData);
        if (total <= 0) return NoPick;
        return Pick(mapData, s_Random.NextInt64(total), out var id, out _) ? id : NoPick;
    }

    /// <summary>
    /// Up to <paramref name="nNum"/> distinct ids drawn by weight without replacement; the drawn
    /// ids are removed from <paramref name="mapData"/>. A table with fewer than
    /// <paramref name="nNum"/> entries is returned whole, in order, and left unchanged.
    /// </summary>
    public static List<int> GetRandomIDList(IDictionary<int, int> mapData, int nNum)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        var result = new List<int>();
        if (mapData.Count < nNum)
        {
            result.AddRange(mapData.Keys);
            return result;
        }
        // Weights are summed in 64 bits: a big table of big weights must not wrap negative.
        long total = Total(mapData);
        for (int i = 0; i < nNum && total > 0; i++)
        {
            if (!Pick(mapData, s_Random.NextInt64(total), out var id, out var weight)) continue;
            result.Add(id);
            total -= weight;
            mapData.Remove(id);
        }
        return result;
    }

    static long Total(IDictionary<int, int> mapData)
    {
        long total = 0;
        foreach (var kv in mapData) total += kv.Value;
        return total;
    }

    static bool Pick(IDictionary<int, int> mapData, long r, out int id, out int weight)
    {
        foreach (var kv in mapData)
        {
            r -= kv.Value;
            if (r <= 0)
            {
                id = kv.Key;
                weight = kv.Value;
                return true;
            }
        }
        id = NoPick;
        weight = 0;
        return false;
    }
}
