using System.Numerics;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by a camera, placed in its view so it fills the screen; without a camera it draws as an overlay.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// Root of a UI tree. A root canvas covers the screen (its size is the screen divided by the
/// scale factor); a nested canvas with <see cref="OverrideSorting"/> sorts on its own among all
/// canvases of the same camera. Canvases draw by sorting order, lowest first; equal orders draw
/// in tree order.
/// </summary>
[Requires(typeof(UIRect))]
public class Canvas : Component
{
    [Saved] RenderMode renderMode;
    [Saved] Camera? worldCamera;
    [Saved] int sortingOrder;
    [Saved] bool overrideSorting;
    [Saved] float planeDistance = 100f;
    float scaleFactor = 1f;

    // Draw and hit-test state of the section this canvas heads, rebuilt by the layout pass.
    internal readonly List<Graphic> drawList = new();
    internal readonly DrawList batches = new();
    internal Canvas? parentCanvas;
    internal Canvas rootCanvas = null!;
    internal GraphicRaycaster? raycaster;
    internal bool isSection;
    internal int sectionSequence;
    internal Matrix3x2 rootToScreen = Matrix3x2.Identity;
    internal Vector3 lastCameraPosition;

    public RenderMode RenderMode { get => renderMode; set { renderMode = value; UISystem.MarkStructureChanged(); } }

    /// <summary>The camera that draws a screen-space-camera canvas.</summary>
    public Camera? WorldCamera { get => worldCamera; set { worldCamera = value; UISystem.MarkStructureChanged(); } }

    public int SortingOrder { get => IsRootCanvas || overrideSorting ? sortingOrder : RootCanvas.SortingOrder; set { sortingOrder = value; UISystem.MarkStructureChanged(); } }
    public bool OverrideSorting { get => overrideSorting; set { overrideSorting = value; UISystem.MarkStructureChanged(); } }
    public float PlaneDistance { get => planeDistance; set => planeDistance = value; }

    /// <summary>Canvas units to screen pixels (set by a canvas scaler on the root).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set { if (value > 0 && value != scaleFactor) { scaleFactor = value; UISystem.MarkScreenChanged(); } }
    }

    internal void SetScaleQuietly(float s) => scaleFactor = s;

    public bool IsRootCanvas => FindParentCanvas() == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The camera used to turn screen points into this canvas's space: null for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is { IsActiveAndEnabled: true } cam ? cam : null;
        }
    }

    internal Canvas? FindParentCanvas()
    {
        for (var p = owner?.Parent; p != null; p = p.Parent)
            foreach (var c in p.components)
                if (c is Canvas cv && cv.IsActiveAndEnabled) return cv;
        return null;
    }

    /// <summary>World (canvas space) to screen pixels for this canvas's tree.</summary>
    internal Matrix3x2 WorldToScreen => EventCamera?.WorldToScreenMatrix ?? Matrix3x2.Identity;

    protected override void OnEnable()
    {
        UISystem.Install();
        UISystem.AddCanvas(this);
    }

    protected override void OnDisable() => UISystem.RemoveCanvas(this);
}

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

/// <summary>
/// Alpha that multiplies every graphic below, and whether pointer hits reach anything below
/// (<see cref="BlocksRaycasts"/>, the "receives pointer hits" flag). A group that ignores its
/// parents starts the product afresh.
/// </summary>
public class CanvasGroup : Component
{
    [Saved] float alpha = 1f;
    [Saved] bool blocksRaycasts = true;
    [Saved] bool interactable = true;
    [Saved] bool ignoreParentGroups;

    public float Alpha { get => alpha; set { value = MathUtil.Clamp01(value); if (alpha != value) { alpha = value; UISystem.MarkChanged(); } } }

    /// <summary>False: graphics below take no pointer hits (clicks fall through to what lies behind).</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts != value) { blocksRaycasts = value; UISystem.MarkChanged(); } } }

    /// <summary>False: controls below do not react (they show as disabled).</summary>
    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; UISystem.MarkChanged(); } } }

    public bool IgnoreParentGroups { get => ignoreParentGroups; set { ignoreParentGroups = value; UISystem.MarkChanged(); } }

    protected override void OnEnable() => UISystem.MarkChanged();
    protected override void OnDisable() => UISystem.MarkChanged();

    /// <summary>Whether groups on and above <paramref name="o"/> allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        return true;
    }
}

/// <summary>Lets the event system hit the graphics of its canvas (and of nested canvases without one of their own).</summary>
[Requires(typeof(Canvas))]
public class GraphicRaycaster : Component
{
    [Saved] bool ignoreReversedGraphics = true;

    public bool IgnoreReversedGraphics { get => ignoreReversedGraphics; set => ignoreReversedGraphics = value; }

    public Canvas Canvas => GetComponent<Canvas>()!;

    protected override void OnEnable() => UISystem.MarkStructureChanged();
    protected override void OnDisable() => UISystem.MarkStructureChanged();
}

/// <summary>
/// Clips everything below to this object's rectangle (a scroll viewport): drawing uses a
/// scissor rectangle and pointer hits outside it are ignored. The rectangle is taken as
/// axis-aligned on screen.
/// </summary>
[Requires(typeof(UIRect))]
public class RectClip : Component
{
    protected override void OnEnable() => UISystem.MarkChanged();
    protected override void OnDisable() => UISystem.MarkChanged();
}
