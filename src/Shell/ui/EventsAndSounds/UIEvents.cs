using Engine;
using Engine.UI;

/// <summary>
/// Relays the event system's notifications on its object to callback fields that any code can
/// set, so a control needs no component of its own. It claims only the kinds of event whose
/// field is set, so an object that listens for clicks still lets drags reach a scroll area above.
/// </summary>
public class UIEvents : Component, ISelectiveHandler,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IDeselectHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IMoveHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void DragDelegate(SceneObject go, PointerEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDeSelect;
    public VoidDelegate? onDrop;
    public VoidDelegate? onScroll;
    public VoidDelegate? onMove;
    public DragDelegate? onDown;
    public DragDelegate? onUp;
    public DragDelegate? onDrag;
    public DragDelegate? onDragBegin;
    public DragDelegate? onDragEnd;

    /// <summary>For the caller's own use; never read here.</summary>
    public object? parameter;

    /// <summary>The relay on <paramref name="go"/>, added when it has none.</summary>
    public static UIEvents Listen(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEvents>() ?? go.AddComponent<UIEvents>();
    }

    /// <summary>Removes the relay from <paramref name="go"/>, if it has one.</summary>
    public static void RemoveListen(SceneObject go)
    {
        var e = go?.GetComponent<UIEvents>();
        if (e != null) Destroy(e);
    }

    public bool Handles(Type kind) =>
        kind == typeof(IPointerClickHandler) ? onClick != null :
        kind == typeof(IPointerDownHandler) ? onDown != null :
        kind == typeof(IPointerUpHandler) ? onUp != null :
        kind == typeof(IPointerEnterHandler) ? onEnter != null :
        kind == typeof(IPointerExitHandler) ? onExit != null :
        kind == typeof(ISelectHandler) ? onSelect != null :
        kind == typeof(IUpdateSelectedHandler) ? onUpdateSelect != null :
        kind == typeof(IDeselectHandler) ? onDeSelect != null :
        kind == typeof(IBeginDragHandler) ? onDragBegin != null :
        kind == typeof(IDragHandler) ? onDrag != null :
        kind == typeof(IEndDragHandler) ? onDragEnd != null :
        kind == typeof(IDropHandler) ? onDrop != null :
        kind == typeof(IScrollHandler) ? onScroll != null :
        kind == typeof(IMoveHandler) && onMove != null;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);
    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);
    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    public void OnDeselect(BaseEventData eventData) => onDeSelect?.Invoke(SceneObject);
    public void OnBeginDrag(PointerEventData eventData) => onDragBegin?.Invoke(SceneObject, eventData);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(SceneObject, eventData);
    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject);
    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject);
    public void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject);
}
