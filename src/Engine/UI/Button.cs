namespace Engine.UI;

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
