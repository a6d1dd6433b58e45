namespace Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time with the slopes on either side.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key (from the left).</summary>
    public float InTangent;
    /// <summary>Slope leaving the key (to the right).</summary>
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.Time = time;
        this.Value = value;
        this.InTangent = inTangent;
        this.OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A curve of float values over time, set up as data (held in reference lists and templates).
/// Between two keys the value follows a cubic Hermite segment using the left key's out-tangent
/// and the right key's in-tangent; an infinite tangent on either side holds the left key's value
/// (a step). Before the first key and after the last the curve is clamped to their values; an
/// empty curve reads 0.
/// </summary>
/// <remarks>
/// The keys live in a public array so the curve is saved and copied with its object. The methods
/// keep them in time order; code that assigns <see cref="Keys"/> directly should do the same
/// (<see cref="SortKeys"/> puts them in order).
/// </remarks>
[Serializable]
public class AnimationCurve
{
    public Keyframe[] Keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.Keys = (Keyframe[])keys.Clone();
        SortKeys();
    }

    public int Length => Keys.Length;

    public Keyframe this[int index] => Keys[index];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth S-shaped segment (flat at both ends) from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat curve holding <paramref name="value"/> between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key in time order and returns its index; -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time)) return -1;
        int i = FindInsertIndex(key.Time, out bool exists);
        if (exists) return -1;
        var next = new Keyframe[Keys.Length + 1];
        Array.Copy(Keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(Keys, i, next, i + 1, Keys.Length - i);
        Keys = next;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>, keeping time order; returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)Keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        RemoveKey(index);
        int i = AddKey(key);
        if (i < 0)
        {
            // Another key already holds that time: replace it, as the caller asked for this key there.
            i = FindInsertIndex(key.Time, out _);
            Keys[i] = key;
        }
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)Keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[Keys.Length - 1];
        Array.Copy(Keys, 0, next, 0, index);
        Array.Copy(Keys, index + 1, next, index, Keys.Length - index - 1);
        Keys = next;
    }

    /// <summary>Puts the keys in time order (stable for equal times).</summary>
    public void SortKeys()
    {
        for (int i = 1; i < Keys.Length; i++)
            if (Keys[i].Time < Keys[i - 1].Time)
            {
                Keys = Keys.OrderBy(k => k.Time).ToArray();
                return;
            }
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].Time || float.IsNaN(time)) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        // Last key at or before the time; the segment runs from it to the next.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        return EvaluateSegment(k[lo], k[hi], time);
    }

    static float EvaluateSegment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float m0 = a.OutTangent, m1 = b.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;

        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * m0 + h01 * b.Value + h11 * dt * m1;
    }

    int FindInsertIndex(float time, out bool exists)
    {
        exists = false;
        int lo = 0, hi = Keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Keys[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        exists = lo < Keys.Length && Keys[lo].Time == time;
        return lo;
    }
}
