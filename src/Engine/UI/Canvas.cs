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
