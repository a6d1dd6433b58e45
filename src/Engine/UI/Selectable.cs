/*
 * Derives one visual state from the interactable flag, the canvas groups above, the pointer and
 * the selection, and tints a graphic to match. The pointer and selection callbacks set a flag,
 * then call UpdateState, which compares CurrentState with lastState and passes a change to
 * DoStateTransition. That sets the tint at once or records a fade, which OnUpdate advances.
 * OnDisable clears the flags and the remembered state, so OnEnable starts afresh.
 */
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

    /// <summary>
    /// Start from this rather than a zeroed struct, whose ColorMultiplier of 0 would multiply the
    /// state colours by zero.
    /// </summary>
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
    /// <summary>
    /// -1 matches no member of the enum, so the next UpdateState counts as a change.
    /// </summary>
    SelectionState lastState = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // The flag is already false here, so a deselect callback raised by this call computes
            // Disabled.
            if (!value && EventSystem.Current?.CurrentSelected == owner) EventSystem.Current!.SetSelected(null);
            UpdateState(false);
        }
    }

    /// <summary>
    /// Passing true forces a repaint even though the state itself is the same.
    /// </summary>
    public Transition Transition { get => transition; set { transition = value; UpdateState(true); } }
    public ColorBlock Colors { get => colors; set { colors = value; UpdateState(true); } }

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        // Looked up on first use and then kept; while none is found, each read searches again.
        get => targetGraphic ??= GetComponent<Graphic>();
        set { targetGraphic = value; UpdateState(true); }
    }

    public bool IsPointerInside => isPointerInside;
    public bool IsPointerDown => isPointerDown;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(owner);

    /// <summary>
    /// The order sets the priority: a held control stays Pressed when the pointer slides off, and a
    /// selected one shows Highlighted while the pointer is over it.
    /// </summary>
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
        // A fade needs OnUpdate to advance it, so an inactive control gets its tint at once.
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
        // Handling a zero duration here also keeps OnUpdate from dividing by zero.
        if (instant || colors.FadeDuration <= 0f)
        {
            g.Tint = c;
            tinting = false;
            return;
        }
        // Starting from the current tint lets a new state interrupt a running fade without a jump.
        tintFrom = g.Tint; tintTo = c; tintElapsed = 0; tintDuration = colors.FadeDuration;
        tinting = true;
    }

    protected override void OnUpdate()
    {
        // Canvas groups can change interactability without telling us.
        UpdateState(false);
        if (!tinting || TargetGraphic is not { } g) return;
        tintElapsed += Time.UnscaledDeltaTime;
        // With a duration of 0.1 and 0.05 elapsed, t is 0.5; the cap at 1 makes the last step land
        // on tintTo.
        float t = Math.Min(1f, tintElapsed / tintDuration);
        g.Tint = Color.Lerp(tintFrom, tintTo, t);
        if (t >= 1f) tinting = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && EventSystem.Current != null && EventSystem.Current.CurrentSelected != owner) Select();
        // Recorded even when not interactable: CurrentState still gives Disabled, but turns to
        // Pressed if interaction is allowed during the hold.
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
        // Cleared by hand so that a press or hover does not survive into the next enable.
        isPointerDown = isPointerInside = hasSelection = false;
        tinting = false;
        lastState = (SelectionState)(-1);
        // White is the neutral tint, so the graphic shows its own colour while this control is
        // off.
        if (TargetGraphic is { } g && transition == Transition.ColorTint) g.Tint = Color.White;
    }
}
