using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps a rectangle that covers a root canvas inside <see cref="Screen.SafeArea"/>: its anchors
/// become the safe area's share of the screen (offsets zero), so everything anchored inside it
/// keeps clear of notches and system bars. Set before the layout of every frame, a resize or a
/// change of the insets included. Backdrops that should run under the notch sit outside it.
/// </summary>
[Requires(typeof(UIRect))]
public sealed class SafeAreaFitter : Component
{
    /// <summary>The anchors for a screen of the given size and safe area.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(Rect safe, int width, int height)
    {
        if (width <= 0 || height <= 0) return (Vector2.Zero, Vector2.One);
        return (new Vector2(safe.xMin / width, safe.yMin / height), new Vector2(safe.xMax / width, safe.yMax / height));
    }

    protected override void OnEnable() => Fit();

    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        var (min, max) = Anchors(Screen.SafeArea, Screen.Width, Screen.Height);
        if (rect.AnchorMin != min) rect.AnchorMin = min;
        if (rect.AnchorMax != max) rect.AnchorMax = max;
        if (rect.OffsetMin != Vector2.Zero || rect.OffsetMax != Vector2.Zero) rect.SetOffsets(Vector2.Zero, Vector2.Zero);
    }
}
