/*
 * Passes UI events that reach an object on to callbacks held in a list of entries, one event kind
 * per entry. Code that wants a callback goes through AddListener, which finds or makes the entry.
 * Through ISelectiveHandler the component answers whether it takes a given handler interface, and
 * the same list decides that. An event delivered to one of the handler methods goes to Fire, which
 * invokes the matching entries. A new kind therefore needs an enum member, the interface, an arm
 * in the Handles switch and a forwarding method.
 */
namespace Engine.UI;

/// <summary>
/// Values are implicit and follow the order, PointerEnter being 0 and Cancel 16, so a member
/// inserted in the middle renumbers those after it.
/// </summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Sends chosen kinds of events on its object to wired callbacks (each entry: a kind and an
/// event taking the event data). Only the kinds that have an entry are handled here, so other
/// kinds still travel up to ancestors.
/// </summary>
public class EventTrigger : Component, ISelectiveHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, IInitializePotentialDragHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Listeners receive the base type whatever the kind; one that needs pointer or axis details
    /// has to cast the data.
    /// </summary>
    [Serializable]
    public class TriggerEvent : EngineEvent<BaseEventData> { }

    [Serializable]
    public class Entry
    {
        /// <summary>
        /// An entry whose kind is never set counts as a click entry.
        /// </summary>
        public EventTriggerType EventID = EventTriggerType.PointerClick;
        public TriggerEvent Callback = new();
    }

    /// <summary>
    /// Must not be null, since lookups and firing walk it unchecked. Several entries may share a
    /// kind.
    /// </summary>
    public List<Entry> Triggers = new();

    /// <summary>The entry for a kind, made when missing.</summary>
    public Entry Get(EventTriggerType kind)
    {
        // With entries Click, Drag, Click this returns the first, while Fire invokes the first and
        // the third.
        foreach (var e in Triggers) if (e.EventID == kind) return e;
        var n = new Entry { EventID = kind };
        // From here on Handles reports true for this kind, even while the callback has no
        // listeners.
        Triggers.Add(n);
        return n;
    }

    /// <summary>Adds a runtime listener for a kind of event.</summary>
    public void AddListener(EventTriggerType kind, Action<BaseEventData> listener) => Get(kind).Callback.AddListener(listener);

    bool ISelectiveHandler.Handles(Type handler)
    {
        // Matches the interface's simple name. Any other type maps to -1, outside the enum's 0 to
        // 16, so no entry with a declared kind matches it.
        var kind = handler.Name switch
        {
            nameof(IPointerEnterHandler) => EventTriggerType.PointerEnter,
            nameof(IPointerExitHandler) => EventTriggerType.PointerExit,
            nameof(IPointerDownHandler) => EventTriggerType.PointerDown,
            nameof(IPointerUpHandler) => EventTriggerType.PointerUp,
            nameof(IPointerClickHandler) => EventTriggerType.PointerClick,
            nameof(IBeginDragHandler) => EventTriggerType.BeginDrag,
            nameof(IDragHandler) => EventTriggerType.Drag,
            nameof(IEndDragHandler) => EventTriggerType.EndDrag,
            nameof(IDropHandler) => EventTriggerType.Drop,
            nameof(IScrollHandler) => EventTriggerType.Scroll,
            nameof(IUpdateSelectedHandler) => EventTriggerType.UpdateSelected,
            nameof(ISelectHandler) => EventTriggerType.Select,
            nameof(IDeselectHandler) => EventTriggerType.Deselect,
            nameof(IMoveHandler) => EventTriggerType.Move,
            nameof(IInitializePotentialDragHandler) => EventTriggerType.InitializePotentialDrag,
            nameof(ISubmitHandler) => EventTriggerType.Submit,
            nameof(ICancelHandler) => EventTriggerType.Cancel,
            _ => (EventTriggerType)(-1),
        };
        foreach (var e in Triggers) if (e.EventID == kind) return true;
        return false;
    }

    void Fire(EventTriggerType kind, BaseEventData data)
    {
        // Indexing with Count read afresh lets a callback add entries while this runs; a foreach
        // would throw on the next step.
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventID == kind) Triggers[i].Callback.Invoke(data);
    }

    /// <summary>
    /// An override that skips the base call silences the entries for that kind. Overriding alone
    /// does not make Handles accept a kind, as it looks only at the entries.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData d) => Fire(EventTriggerType.PointerEnter, d);
    public virtual void OnPointerExit(PointerEventData d) => Fire(EventTriggerType.PointerExit, d);
    public virtual void OnPointerDown(PointerEventData d) => Fire(EventTriggerType.PointerDown, d);
    public virtual void OnPointerUp(PointerEventData d) => Fire(EventTriggerType.PointerUp, d);
    public virtual void OnPointerClick(PointerEventData d) => Fire(EventTriggerType.PointerClick, d);
    public virtual void OnBeginDrag(PointerEventData d) => Fire(EventTriggerType.BeginDrag, d);
    public virtual void OnDrag(PointerEventData d) => Fire(EventTriggerType.Drag, d);
    public virtual void OnEndDrag(PointerEventData d) => Fire(EventTriggerType.EndDrag, d);
    public virtual void OnDrop(PointerEventData d) => Fire(EventTriggerType.Drop, d);
    public virtual void OnScroll(PointerEventData d) => Fire(EventTriggerType.Scroll, d);
    public virtual void OnUpdateSelected(BaseEventData d) => Fire(EventTriggerType.UpdateSelected, d);
    public virtual void OnSelect(BaseEventData d) => Fire(EventTriggerType.Select, d);
    public virtual void OnDeselect(BaseEventData d) => Fire(EventTriggerType.Deselect, d);
    public virtual void OnMove(AxisEventData d) => Fire(EventTriggerType.Move, d);
    public virtual void OnInitializePotentialDrag(PointerEventData d) => Fire(EventTriggerType.InitializePotentialDrag, d);
    public virtual void OnSubmit(BaseEventData d) => Fire(EventTriggerType.Submit, d);
    public virtual void OnCancel(BaseEventData d) => Fire(EventTriggerType.Cancel, d);
}
