/*
 * Turns linear tween progress into curved progress, without any state, so the same inputs give the
 * same result on any thread. A caller picks a curve by enum value, and one switch computes it
 * after the two ends have been pinned. Most In-Out curves use one formula below 0.5 and its mirror
 * image from there on, meeting at 0.5. The bounce curves share a single helper that is flipped or
 * halved to fit.
 */
namespace Engine.Tweening;

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: InBack dips to about -0.1 near t = 0.42, so results
    /// can leave 0..1.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is scaled by one half, which would halve the dip too; the larger
    /// factor keeps it at about 0.1.
    /// </summary>
    const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pinning the ends also keeps the formulas in range: InExpo would give 2^-10 at 0, and the
        // Circ roots would turn negative past 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - (float)Math.Cos(t * (float)Math.PI / 2f);
            case Ease.OutSine: return (float)Math.Sin(t * (float)Math.PI / 2f);
            case Ease.InOutSine: return -((float)Math.Cos((float)Math.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // At 0.25 this gives 0.125 and at 0.75 it gives 0.875, which add up to 1.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (float)Math.Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            // 1 + (t - 1)^3
            case Ease.OutCubic: { float u = t - 1f; return 1f + u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - (float)Math.Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - (float)Math.Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - (float)Math.Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - (float)Math.Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - (float)Math.Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return (float)Math.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - (float)Math.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? (float)Math.Pow(2f, 20f * t - 10f) / 2f : (2f - (float)Math.Pow(2f, -20f * t + 10f)) / 2f;
            // 1 - sqrt(1 - t^2)
            case Ease.InCirc: return 1f - (float)Math.Sqrt(1f - t * t);
            // sqrt(1 - (t - 1)^2)
            case Ease.OutCirc: { float u = t - 1f; return (float)Math.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - (float)Math.Sqrt(1f - (float)Math.Pow(2f * t, 2))) / 2f : ((float)Math.Sqrt(1f - (float)Math.Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (float)Math.Pow(2f * t, 2) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : ((float)Math.Pow(2f * t - 2f, 2) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // One swing lasts 0.3 of t; the 10.75 shift puts the sine at -1 when t = 1, so the
            // curve lands on 1.
            case Ease.InElastic: return -(float)Math.Pow(2f, 10f * t - 10f) * (float)Math.Sin((t * 10f - 10.75f) * (2f * (float)Math.PI / 3f));
            case Ease.OutElastic: return (float)Math.Pow(2f, -10f * t) * (float)Math.Sin((t * 10f - 0.75f) * (2f * (float)Math.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // One swing lasts 0.225 of t, and at t = 0.5 the sine is -1, so both branches give
                // 0.5.
                const float c5 = 2f * (float)Math.PI / 4.5f;
                return t < 0.5f
                    ? -((float)Math.Pow(2f, 20f * t - 10f) * (float)Math.Sin((20f * t - 11.125f) * c5)) / 2f
                    : (float)Math.Pow(2f, -20f * t + 10f) * (float)Math.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined enum value behaves as Linear.
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // n1 is d1 squared, so the first parabola reaches 1 at t = 1 / 2.75; each later arc also
        // starts and ends at 1, with its low point at the added constant.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
