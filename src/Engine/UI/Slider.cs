/*
 * Turns left-button presses and drags into a number within a range, and shows that number by
 * moving the anchors of two optional rectangles. A press or drag runs UpdateDrag, which converts
 * the pointer position to a 0 to 1 fraction and assigns NormalizedValue; that goes through Value
 * to Set, which clamps, stores, redraws and then raises OnValueChanged. Changes to the range or to
 * rounding, and enabling, pass through Set as well but raise no event.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (0 and 1 by default) picked by pressing or dragging
/// along the slider; the fill rectangle grows to the value and the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serializable]
    public class SliderEvent : EngineEvent<float> { }

    [Saved] float minValue, maxValue = 1f, value;
    [Saved] bool wholeNumbers;
    [Saved] SliderDirection direction = SliderDirection.LeftToRight;
    [Saved] UIRect? fillRect, handleRect;
    public SliderEvent OnValueChanged = new();

    /// <summary>
    /// UpdateVisuals is called here too because Set returns early when the number still fits,
    /// although its fraction has changed: raising the maximum from 1 to 2 at value 0.5 moves the
    /// fill from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public UIRect? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public UIRect? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float Value { get => wholeNumbers ? MathF.Round(value) : value; set => Set(value, true); }

    /// <summary>The value as a fraction from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => MathUtil.Approximately(minValue, maxValue) ? 0 : MathUtil.InverseLerp(minValue, maxValue, Value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the limits are ordered
        // first and a minimum above the maximum is accepted.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // Leaving here keeps a held but motionless pointer from raising the event on each frame.
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // One edge moves and the other stays at the track's end: at n = 0.25, LeftToRight
            // covers 0 to 0.25 and RightToLeft covers 0.75 to 1.
            if (Reversed) { if (Axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (Axis == 0) max.X = n; else max.Y = n; }
            fillRect.AnchorMin = min; fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            if (Axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            handleRect.AnchorMin = min; handleRect.AnchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer position is measured against: the handle's or fill's parent, else this one.</summary>
    UIRect TrackRect => handleRect?.ParentRect ?? fillRect?.ParentRect ?? GetComponent<UIRect>()!;

    void UpdateDrag(PointerEventData e)
    {
        var track = TrackRect;
        var cam = e.PressEventCamera ?? e.EnterEventCamera;
        if (!UIUtility.ScreenPointToLocalPointInRectangle(track, e.Position, cam, out var local)) return;
        var r = track.Rect;
        float len = Axis == 0 ? r.width : r.height;
        // A track without length would mean dividing by zero, so the value is left as it is.
        if (len <= 0) return;
        float t = Axis == 0 ? (local.X - r.xMin) / len : (local.Y - r.yMin) / len;
        t = MathUtil.Clamp01(t);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// The input module turns the threshold on at each press and then sends this event, so
    /// switching it off here lets dragging begin on the next held frame.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a stored value that lies outside the range back into it without an event.
        Set(value, false);
        UpdateVisuals();
    }
}
