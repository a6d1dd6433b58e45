using System.Numerics;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stays inside its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll area: the content rectangle moves inside the viewport by dragging (after the event
/// system's drag threshold) and the scroll wheel, keeps moving with inertia after a drag and,
/// when elastic, can be pulled past its ends and springs back. The normalised position per
/// axis is 0..1 over the scrollable range: horizontal 0 = left edge, vertical 1 = top edge.
/// Drags on controls inside the content reach the area because events pass up to the first
/// ancestor that handles them. The drag callbacks are virtual for subclasses.
/// </summary>
[Requires(typeof(UIRect))]
public class ScrollArea : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serializable]
    public class ScrollAreaEvent : EngineEvent<Vector2> { }

    [Saved] UIRect? content;
    [Saved] UIRect? viewport;
    [Saved] bool horizontal = true;
    [Saved] bool vertical = true;
    [Saved] MovementType movementType = MovementType.Elastic;
    [Saved] float elasticity = 0.1f;
    [Saved] bool inertia = true;
    [Saved] float decelerationRate = 0.135f;
    [Saved] float scrollSensitivity = 20f;

    /// <summary>Raised (with the normalised position) whenever the content moved or the bounds changed.</summary>
    public ScrollAreaEvent OnValueChanged = new();

    Vector2 velocity;
    bool dragging;
    Vector2 pointerStartLocal, contentStartPosition;
    Vector2 prevPosition;
    Rect prevViewBounds, prevContentBounds;
    bool hasPrev;

    public UIRect? Content { get => content; set => content = value; }

    /// <summary>The visible window; this object's rectangle when none is set.</summary>
    public UIRect? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    /// <summary>Seconds the elastic spring takes to pull the content back (roughly).</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    UIRect ViewRect => viewport ?? GetComponent<UIRect>()!;

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- bounds -------------------------------------------------------------------------

    Rect ViewBounds => ViewRect.Rect;

    Rect ContentBounds()
    {
        if (content == null) return default;
        var b = UIUtility.RelativeBounds(ViewRect, content);
        // Content smaller than the view behaves as if it filled the view, anchored at its pivot.
        var view = ViewBounds;
        var size = b.size;
        var min = b.min;
        var pivot = content.Pivot;
        if (size.X < view.width) { float d = view.width - size.X; min.X -= d * pivot.X; size.X = view.width; }
        if (size.Y < view.height) { float d = view.height - size.Y; min.Y -= d * pivot.Y; size.Y = view.height; }
        return new Rect(min, size);
    }

    /// <summary>How far the content must move (in view space) to be back inside its ends after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = ViewBounds;
        var cb = ContentBounds();
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            if (min > view.xMin) offset.X = view.xMin - min;
            else if (max < view.xMax) offset.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            if (max < view.yMax) offset.Y = view.yMax - max;
            else if (min > view.yMin) offset.Y = view.yMin - min;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    // ---- normalised position ------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = ViewBounds;
        var cb = UIUtility.RelativeBounds(ViewRect, content);
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        if (cSize <= vSize || MathUtil.Approximately(cSize, vSize)) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        var view = ViewBounds;
        // Content smaller than the view counts as filling it (as dragging does), so on that axis
        // there is nothing to scroll and the content keeps its place by its pivot.
        var cb = ContentBounds();
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float hidden = cSize - vSize;
        float newMin = vMin - value * hidden;
        float delta = newMin - cMin;
        if (Math.Abs(delta) < 0.001f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.AnchoredPosition = p;
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
        NotifyIfChanged();
    }

    // ---- dragging -----------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content == null) return;
        if (!UIUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocal)) return;
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content == null) return;
        if (!UIUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var pointerDelta = local - pointerStartLocal;
        var position = contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || content == null) return;
        var delta = data.ScrollDelta;
        // Wheels report vertical movement; a horizontal-only area uses it sideways.
        if (vertical && !horizontal) { if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.AnchoredPosition;
        // Wheel up is positive; moving the content down shows what lies above.
        position += new Vector2(delta.X, -delta.Y) * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected virtual void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var p = content.AnchoredPosition;
        if (horizontal) p.X = position.X;
        if (vertical) p.Y = position.Y;
        if (p != content.AnchoredPosition) content.AnchoredPosition = p;
    }

    protected override void OnLateUpdate()
    {
        if (content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                bool on = axis == 0 ? horizontal : vertical;
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (!on) { v = 0; }
                else if (movementType == MovementType.Elastic && off != 0)
                {
                    pos = MathUtil.SmoothDamp(pos, pos + off, ref v, elasticity, float.PositiveInfinity, dt);
                    if (Math.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= (float)Math.Pow(decelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; position.X = pos; } else { velocity.Y = v; position.Y = pos; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        // A glide or spring-back still under way (a part of a pixel left is rest).
        if (velocity != Vector2.Zero || Math.Abs(offset.X) + Math.Abs(offset.Y) > 0.5f) TestEvents.MarkBusy("scroll-area");
        if (dragging && inertia)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        NotifyIfChanged();
    }

    void NotifyIfChanged()
    {
        if (content == null) return;
        var view = ViewBounds;
        var cb = UIUtility.RelativeBounds(ViewRect, content);
        var pos = content.AnchoredPosition;
        if (hasPrev && view == prevViewBounds && cb == prevContentBounds && pos == prevPosition) return;
        bool first = !hasPrev;
        prevViewBounds = view; prevContentBounds = cb; prevPosition = pos; hasPrev = true;
        if (!first) OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }
}
