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
