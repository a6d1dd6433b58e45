using System.Numerics;

namespace Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// Rectangle transform of UI objects: anchors (min, max) as fractions of the parent's rectangle,
/// a pivot, the anchored position of the pivot relative to the anchors, and the size setting
/// (size minus the anchor span). The computed rectangle is in the object's local space with
/// the pivot at the origin; the layout pass turns the pivot's place into the object's local
/// position every frame, so a local position written by other code moves the anchored position.
/// </summary>
[SingleOnObject]
public class UIRect : Component
{
    [Saved] Vector2 anchorMin = new(0.5f, 0.5f);
    [Saved] Vector2 anchorMax = new(0.5f, 0.5f);
    [Saved] Vector2 pivot = new(0.5f, 0.5f);
    [Saved] Vector2 anchoredPosition;
    [Saved] Vector2 sizeDelta = new(100, 100);

    // What the layout pass last wrote, to tell its own writes from other code's.
    internal Vector2 laidOutLocal;
    internal int laidOutVersion = -1;
    internal Rect laidOutRect;
    internal bool drivenByCanvas;
    internal int seenVersion = -1;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Changed(); } } }
    /// <summary>
    /// The pivot's place relative to the anchors. Moving it keeps the rectangle's size and local
    /// shape, so graphics keep their meshes (built in local space); the layout only moves them.
    /// </summary>
    public Vector2 AnchoredPosition { get { SyncFromLocal(); return anchoredPosition; } set { SyncFromLocal(); if (anchoredPosition != value) { anchoredPosition = value; UISystem.MarkChanged(this); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Changed(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set => SetOffsets(OffsetMin, value);
    }

    public void SetOffsets(Vector2 min, Vector2 max)
    {
        SyncFromLocal();
        var sd = max - min;
        var ap = min + sd * pivot;
        if (sd == sizeDelta && ap == anchoredPosition) return;
        sizeDelta = sd; anchoredPosition = ap;
        Changed();
    }

    /// <summary>Anchors (0,0)-(1,1) with both offsets zero: the rectangle covers its parent.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        SetOffsets(Vector2.Zero, Vector2.Zero);
        Changed();
    }

    /// <summary>Makes the size along one axis <paramref name="size"/> while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize;
        int i = (int)axis;
        var sd = sizeDelta;
        if (i == 0) sd.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Size of the parent's rectangle (zero when the parent has none).</summary>
    public Vector2 ParentSize => ParentRect?.Rect.size ?? Vector2.Zero;

    /// <summary>The parent object's rectangle transform, if it has one.</summary>
    public UIRect? ParentRect
    {
        get
        {
            var p = owner?.Parent;
            return p?.GetComponent<UIRect>();
        }
    }

    /// <summary>The computed rectangle in local space (pivot at the origin).</summary>
    public Rect Rect => Compute(ParentRect?.Rect ?? default);

    internal Rect Compute(Rect parentRect) => Compute(parentRect, out _);

    /// <summary>Own rectangle and the pivot's place in the parent's local space.</summary>
    internal Rect Compute(Rect parentRect, out Vector2 pivotInParent)
    {
        var aMin = parentRect.min + anchorMin * parentRect.size;
        var aMax = parentRect.min + anchorMax * parentRect.size;
        var size = aMax - aMin + sizeDelta;
        pivotInParent = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The four corners of the rectangle in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The corners in world space (the canvas's space; screen pixels for overlay canvases).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = SceneObject.WorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>
    /// Another object's local position changes are folded into the anchored position, so code
    /// that moves a UI object through its transform keeps that move after the next layout.
    /// </summary>
    void SyncFromLocal()
    {
        if (owner == null || drivenByCanvas || laidOutVersion < 0 || owner.transformVersion == laidOutVersion) return;
        var lp = owner.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != laidOutLocal)
        {
            anchoredPosition += now - laidOutLocal;
            laidOutLocal = now;
        }
        laidOutVersion = owner.transformVersion;
    }

    /// <summary>Called by the layout pass: place the pivot in the parent. True when the rectangle or position changed.</summary>
    internal bool Apply(Rect parentRect)
    {
        SyncFromLocal();
        var r = Compute(parentRect, out var at);
        var o = owner!;
        bool changed = r != laidOutRect;
        var lp = o.LocalPosition;
        if (lp.X != at.X || lp.Y != at.Y)
        {
            o.LocalPosition = new Vector3(at.X, at.Y, lp.Z);
            changed = true;
        }
        laidOutLocal = at;
        laidOutVersion = o.transformVersion;
        laidOutRect = r;
        return changed;
    }

    internal void SetDriven(Vector2 size, Vector3 position, Vector3 scale)
    {
        drivenByCanvas = true;
        anchorMin = anchorMax = pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        if (sizeDelta != size) { sizeDelta = size; Changed(); }
        var o = owner!;
        if (o.Parent == null)
        {
            if (o.LocalPosition != position) o.LocalPosition = position;
        }
        else if (o.Position != position) o.Position = position;
        if (o.LocalScale != scale) o.LocalScale = scale;
        laidOutRect = Rect;
    }

    void Changed()
    {
        UISystem.MarkChanged(this);
        if (owner == null) return;
        // Graphics sized by this rectangle rebuild their mesh.
        foreach (var c in owner.components)
            if (c is Graphic g) g.SetVerticesDirty();
    }

    protected override void OnEnable() => UISystem.MarkChanged(this);
    protected override void OnDisable() => UISystem.MarkChanged(this);
}
