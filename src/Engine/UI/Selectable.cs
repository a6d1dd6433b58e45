using System.Numerics;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>State tints of a control, multiplied into its target graphic.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of controls: the interactable flag (combined with the canvas groups above), pointer
/// and selection state, and the colour transition of a target graphic. The pointer callbacks
/// are virtual so a control can extend them (calling the base keeps the state right).
/// </summary>
[Requires(typeof(UIRect))]
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Saved] bool interactable = true;
    [Saved] Transition transition = Transition.ColorTint;
    [Saved] ColorBlock colors = ColorBlock.Default;
    [Saved] Graphic? targetGraphic;

    protected bool isPointerInside, isPointerDown, hasSelection;
    Color tintFrom = Color.White, tintTo = Color.White;
    float tintElapsed, tintDuration;
    bool tinting;
    SelectionState lastState = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == owner) EventSystem.Current!.SetSelected(null);
            UpdateState(false);
        }
    }

    public Transition Transition { get => transition; set { transition = value; UpdateState(true); } }
    public ColorBlock Colors { get => colors; set { colors = value; UpdateState(true); } }

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set { targetGraphic = value; UpdateState(true); }
    }

    public bool IsPointerInside => isPointerInside;
    public bool IsPointerDown => isPointerDown;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(owner);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection && !isPointerInside ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelected(owner);
    }

    protected void UpdateState(bool instant)
    {
        if (owner == null) return;
        var state = CurrentState;
        if (state == lastState && !instant) return;
        lastState = state;
        DoStateTransition(state, instant || !IsActiveAndEnabled);
    }

    /// <summary>Tints the target graphic for a state.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || TargetGraphic is not { } g) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        } * colors.ColorMultiplier;
        if (instant || colors.FadeDuration <= 0f)
        {
            g.Tint = c;
            tinting = false;
            return;
        }
        tintFrom = g.Tint; tintTo = c; tintElapsed = 0; tintDuration = colors.FadeDuration;
        tinting = true;
    }

    protected override void OnUpdate()
    {
        // Canvas groups can change interactability without telling us.
        UpdateState(false);
        if (!tinting || TargetGraphic is not { } g) return;
        tintElapsed += Time.UnscaledDeltaTime;
        float t = Math.Min(1f, tintElapsed / tintDuration);
        g.Tint = Color.Lerp(tintFrom, tintTo, t);
        if (t >= 1f) tinting = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && EventSystem.Current != null && EventSystem.Current.CurrentSelected != owner) Select();
        isPointerDown = true;
        UpdateState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        isPointerDown = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; UpdateState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; UpdateState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; UpdateState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; UpdateState(false); }

    protected override void OnEnable() => UpdateState(true);

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        tinting = false;
        lastState = (SelectionState)(-1);
        if (TargetGraphic is { } g && transition == Transition.ColorTint) g.Tint = Color.White;
    }
}

/// <summary>A push button: a click (or Enter while selected) on an interactable button raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ButtonClickedEvent : EngineEvent { }

    /// <summary>Raised on click; runtime listeners plus calls wired in saved data.</summary>
    public ButtonClickedEvent OnClick = new();

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the check graphic shows when on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ToggleEvent : EngineEvent<bool> { }

    [Saved] bool isOn;
    [Saved] Graphic? graphic;
    public ToggleEvent OnValueChanged = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; ShowGraphic(); } }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.Enabled = isOn;
    }

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }
}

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
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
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

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
        UpdateVisuals();
    }
}
