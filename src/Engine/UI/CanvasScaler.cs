using System.Numerics;

namespace Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas follows the screen against the reference resolution, by the screen match mode.</summary>
    ScaleWithScreenSize,
    /// <summary>One canvas unit keeps its size in inches: the reported dots per inch over the reference dots per inch.</summary>
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios in log space by the match weight (0 = width, 1 = height).</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The smaller ratio: the canvas grows along the longer side, so the whole reference rectangle
    /// is always on screen. Centred and anchored layouts designed for the reference fit every aspect.
    /// </summary>
    Expand,
    /// <summary>The larger ratio: the canvas is cut along the shorter side and the reference fills the screen.</summary>
    Shrink,
}

/// <summary>
/// Sets the root canvas's scale factor from the screen's size and its reported dots per inch.
/// "Scale with screen size" compares the screen to the reference resolution per axis and
/// chooses by the match mode; the result is never below <see cref="MinimumScale"/>.
/// </summary>
[Requires(typeof(Canvas))]
public class CanvasScaler : Component
{
    /// <summary>Dots per inch at which a canvas unit is a pixel in constant physical size mode (a plain desktop display).</summary>
    public const float ReferenceDpi = 96f;

    [Saved] ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [Saved] Vector2 referenceResolution = new(1280, 720);
    [Saved] ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Saved] float matchWidthOrHeight;
    [Saved] float scaleFactor = 1f;
    [Saved] float referenceDpi = ReferenceDpi;
    [Saved] float minimumScale = 1e-4f;

    public ScaleMode UIScaleMode { get => uiScaleMode; set { uiScaleMode = value; UISystem.MarkScreenChanged(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; UISystem.MarkScreenChanged(); } }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set { screenMatchMode = value; UISystem.MarkScreenChanged(); } }
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = MathUtil.Clamp01(value); UISystem.MarkScreenChanged(); } }
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = value; UISystem.MarkScreenChanged(); } }
    /// <summary>Dots per inch at which constant physical size mode draws one unit per pixel.</summary>
    public float ReferencePixelsPerInch { get => referenceDpi; set { referenceDpi = value > 0 ? value : ReferenceDpi; UISystem.MarkScreenChanged(); } }
    /// <summary>The smallest scale handed to the canvas, so a tiny window cannot shrink text to nothing.</summary>
    public float MinimumScale { get => minimumScale; set { minimumScale = Math.Max(1e-4f, value); UISystem.MarkScreenChanged(); } }

    /// <summary>The display's dots per inch as the platform reports it (a setting may override it).</summary>
    public static float ReportedDpi => Screen.Dpi;

    /// <summary>The scale for a screen of the given size at the reported dots per inch.</summary>
    public float ComputeScale(float screenWidth, float screenHeight) => ComputeScale(screenWidth, screenHeight, ReportedDpi);

    /// <summary>The scale for a screen of the given size and dots per inch.</summary>
    public float ComputeScale(float screenWidth, float screenHeight, float dpi)
    {
        float s = uiScaleMode switch
        {
            ScaleMode.ConstantPixelSize => scaleFactor,
            ScaleMode.ConstantPhysicalSize => (dpi > 0 ? dpi : referenceDpi) / referenceDpi,
            _ => ScreenScale(screenWidth, screenHeight),
        };
        if (float.IsNaN(s) || float.IsInfinity(s)) s = 1f;
        return Math.Max(minimumScale, s);
    }

    float ScreenScale(float screenWidth, float screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float rw = screenWidth / referenceResolution.X, rh = screenHeight / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return Math.Min(rw, rh);
            case ScreenMatchMode.Shrink: return Math.Max(rw, rh);
            default:
                float lw = (float)Math.Log2(rw), lh = (float)Math.Log2(rh);
                return (float)Math.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    protected override void OnEnable() => UISystem.MarkScreenChanged();
    protected override void OnDisable() => UISystem.MarkScreenChanged();
}
