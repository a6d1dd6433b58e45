/*
 * Keeps an on/off state that a left click or a submit reverses, both through Flip, which ignores
 * them while the toggle is inactive or not interactable. Set then stores the state, updates the
 * graphic and raises the event last, so listeners see the finished change.
 */
namespace Engine.UI;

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
        // Assigning the state it already has raises no event.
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
        // Set skips equal values, so a stored state needs this call to reach the graphic.
        ShowGraphic();
    }
}
