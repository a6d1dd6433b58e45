using System.Numerics;

namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets the root canvas's scale factor. "Scale with screen size" compares the screen to the
/// reference resolution per axis and blends the two ratios in log space by the match weight
/// (0 = match width, 1 = match height).
/// </summary>
[Requires(typeof(Canvas))]
public class CanvasScaler : Component
{
    [Saved] ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [Saved] Vector2 referenceResolution = new(1280, 720);
    [Saved] float matchWidthOrHeight;
    [Saved] float scaleFactor = 1f;

    public ScaleMode UIScaleMode { get => uiScaleMode; set { uiScaleMode = value; UISystem.MarkScreenChanged(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; UISystem.MarkScreenChanged(); } }
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = MathUtil.Clamp01(value); UISystem.MarkScreenChanged(); } }
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = value; UISystem.MarkScreenChanged(); } }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return Math.Max(1e-4f, scaleFactor);
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }

    protected override void OnEnable() => UISystem.MarkScreenChanged();
    protected override void OnDisable() => UISystem.MarkScreenChanged();
}
