using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>Data every UI event carries: the event system, and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.EventSystem = eventSystem;

    public readonly EventSystem? EventSystem;
    public bool Used;

    public void Use() => Used = true;
    public void Reset() => Used = false;

    /// <summary>The object currently selected in the event system.</summary>
    public SceneObject? selectedObject
    {
        get => EventSystem?.CurrentSelected;
        set => EventSystem?.SetSelected(value, this);
    }
}

/// <summary>One pointer (the mouse or a finger): where it is, what it pressed, what it drags.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the left mouse button (-2 right, -3 middle); the finger id for touches.</summary>
    public int PointerId;
    public Vector2 Position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    public PointerButton Button;
    public Vector2 ScrollDelta;
    public int ClickCount;
    public float ClickTime;
    public bool EligibleForClick;
    public bool Dragging;
    public bool UseDragThreshold = true;

    public SceneObject? PointerEnter;
    public SceneObject? PointerPress;
    /// <summary>The click handler under the pointer when it was pressed; a click needs the release over the same one.</summary>
    public SceneObject? PointerClick;
    public SceneObject? RawPointerPress;
    public SceneObject? LastPress;
    public SceneObject? PointerDrag;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public readonly List<SceneObject> Hovered = new();

    /// <summary>Camera of the canvas under the pointer (null for overlays).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Graphic?.section?.rootCanvas.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Graphic?.section?.rootCanvas.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name} dragging {Dragging}";
}

/// <summary>A navigation move (arrow keys).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public Vector2 MoveVector;
    public MoveDirection MoveDir = MoveDirection.None;
}

public interface IEventSystemHandler { }

/// <summary>A component that implements many handler kinds but takes only some (it answers per kind).</summary>
public interface ISelectiveHandler { bool Handles(Type handlerKind); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>
/// Sends an event to the handler components of an object, or of the first ancestor that has a
/// handler of that kind. A failing handler is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<IMoveHandler, BaseEventData> moveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>True when the object has a live component handling <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        if (o == null || o.destroyed || !o.activeInHierarchy) return false;
        foreach (var c in o.components)
            if (c is T && c.live && (c is not ISelectiveHandler s || s.Handles(typeof(T)))) return true;
        return false;
    }

    /// <summary>The object itself or the first ancestor that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        for (; o != null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    /// <summary>Calls every live handler on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.destroyed || !target.activeInHierarchy) return false;
        var comps = target.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].live) continue;
            if (h is ISelectiveHandler s && !s.Handles(typeof(T))) continue;
            any = true;
            try { functor(h, data); }
            catch (Exception e) { Log.CaughtException(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>Sends to the first handler up the tree; returns the object that handled it, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h == null) return null;
        Execute(h, data, functor);
        return h;
    }
}
