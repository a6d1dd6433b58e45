using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Two-finger zoom of a scroll view's content: the pinch scales the content between a minimum
/// that still fills the viewport and <see cref="maxScale"/>, and the direct children of
/// <see cref="scaleChildrenSizes"/> are counter-scaled so markers keep their size when zoomed in.
/// </summary>
public class ZoomContent : Component
{
    /// <summary>Below this finger distance (pixels) a pinch has no usable start and waits for the fingers to part.</summary>
    public const float MinPinchDistance = 8f;

    public float scaleStep = 0.1f;
    public float maxScale = 2f;
    public float minScale = 0.7f;
    public ScrollArea? scrollRect;
    public UIRect?[] scaleChildrenSizes = [];
    public float scale = 1f;
    public float beginDist;
    public float oldScale;

    protected override void OnStart()
    {
        if (scrollRect?.Content is not { } content) return;
        var view = (scrollRect.Viewport ?? scrollRect.GetComponent<UIRect>()!).Rect;
        var size = content.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        minScale = Math.Max(view.width / size.X, view.height / size.Y);
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount != 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        float d = Vector2.Distance(t0.Position, t1.Position);
        // Fingers that start on one spot (the desktop's Ctrl emulation does) give no ratio yet:
        // the pinch starts once they are apart.
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began || beginDist < MinPinchDistance)
        {
            beginDist = d;
            oldScale = scale;
            return;
        }
        scale = Math.Clamp(oldScale * d / beginDist, minScale, maxScale);
        UpdateContent();
    }

    /// <summary>One notch of the mouse wheel multiplies the scale by this.</summary>
    public const float WheelStep = 1.15f;

    /// <summary>
    /// Zooms by <paramref name="factor"/> (clamped to the scale limits) about a screen point: the
    /// spot of the content under the pointer stays under it. The mouse wheel of the scroll view comes here.
    /// </summary>
    public void ZoomAt(Vector2 screenPoint, float factor, Camera? camera)
    {
        if (scrollRect?.Content is not { } content || factor <= 0 || float.IsNaN(factor)) return;
        float next = Math.Clamp(scale * factor, minScale, maxScale);
        if (next == scale) return;
        var parent = content.ParentRect;
        if (parent != null && UIUtility.ScreenPointToLocalPointInRectangle(parent, screenPoint, camera, out var p))
        {
            // The content's pivot sits at its anchored position (centre anchors), so the point under
            // the pointer keeps its place when the offset from it scales with the content.
            var at = content.AnchoredPosition;
            content.AnchoredPosition = p - (p - at) * (next / scale);
        }
        scale = next;
        oldScale = scale;
        UpdateContent();
    }

    public void UpdateContent()
    {
        if (scrollRect?.Content is { } content) content.SceneObject.LocalScale = new Vector3(scale);
        float m = Math.Min(1f, 1f / scale);
        foreach (var container in scaleChildrenSizes ?? [])
        {
            if (container == null || !EngineObject.Exists(container)) continue;
            var o = container.SceneObject;
            for (int i = 0; i < o.ChildCount; i++) o.GetChild(i).LocalScale = new Vector3(m);
        }
    }
}

/// <summary>A scroll view that stops scrolling while two fingers are down (they pinch instead).</summary>
public class ZoomScrollRect : ScrollArea
{
    /// <summary>A pinch is going on: the current drag no longer scrolls.</summary>
    public bool isZoom;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount >= 2) return;
        isZoom = false;
        base.OnBeginDrag(eventData);
    }

    /// <summary>The wheel zooms about the pointer when a <see cref="ZoomContent"/> drives this view; otherwise it scrolls.</summary>
    public override void OnScroll(PointerEventData data)
    {
        var zoom = FindZoom();
        if (zoom == null) { base.OnScroll(data); return; }
        float notches = data.ScrollDelta.Y != 0 ? data.ScrollDelta.Y : data.ScrollDelta.X;
        if (notches == 0) return;
        zoom.ZoomAt(data.Position, (float)Math.Pow(ZoomContent.WheelStep, notches), data.EnterEventCamera ?? data.PressEventCamera);
    }

    ZoomContent? zoomCache;

    ZoomContent? FindZoom()
    {
        if (zoomCache != null && EngineObject.Exists(zoomCache) && zoomCache.scrollRect == this) return zoomCache;
        zoomCache = null;
        for (var o = SceneObject; o != null && zoomCache == null; o = o.Parent)
            foreach (var z in o.GetComponentsInChildren<ZoomContent>(false))
                if (z.scrollRect == this) { zoomCache = z; break; }
        return zoomCache;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (Input.TouchCount > 1 || isZoom)
        {
            isZoom = true;
            return;
        }
        base.OnDrag(eventData);
    }
}
