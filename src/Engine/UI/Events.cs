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
