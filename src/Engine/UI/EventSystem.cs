using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps the current selection and runs the input module once per frame in the input stage.
/// The first enabled event system is the current one.
/// </summary>
public class EventSystem : Component
{
    [Saved] int pixelDragThreshold = 10;
    [Saved] SceneObject? firstSelected;
    SceneObject? currentSelected;
    bool selecting;
    BaseEventData? baseData;
    static readonly List<EventSystem> systems = new();
    static readonly List<RaycastResult> scratch = new();

    public static EventSystem? Current => systems.Count > 0 ? systems[0] : null;

    /// <summary>How far (pixels) a pressed pointer moves before it counts as a drag.</summary>
    public int PixelDragThreshold { get => pixelDragThreshold; set => pixelDragThreshold = Math.Max(0, value); }

    public SceneObject? FirstSelected { get => firstSelected; set => firstSelected = value; }
    public SceneObject? CurrentSelected => currentSelected is { destroyed: false } ? currentSelected : null;

    /// <summary>Whether a selection change is being delivered.</summary>
    public bool AlreadySelecting => selecting;

    internal BaseEventData BaseData
    {
        get { baseData ??= new BaseEventData(this); baseData.Reset(); return baseData; }
    }

    public void SetSelected(SceneObject? selected, BaseEventData? data = null)
    {
        if (selecting)
        {
            Log.Error("Attempting to select " + selected?.Name + " while already selecting an object.");
            return;
        }
        if (selected == currentSelected) return;
        selecting = true;
        try
        {
            data ??= BaseData;
            var old = currentSelected;
            currentSelected = selected;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>All hits under the pointer's position, frontmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        UISystem.Raycast(data.position, results);
    }

    /// <summary>Whether the mouse (or the given pointer) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUI(int pointerId = -1)
    {
        var module = GetComponent<StandaloneInputModule>();
        if (module != null && module.IsActiveAndEnabled) return module.IsPointerOverUI(pointerId);
        scratch.Clear();
        UISystem.Raycast(Input.MousePosition, scratch);
        return scratch.Count > 0;
    }

    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        var module = GetComponent<StandaloneInputModule>();
        if (module != null && module.IsActiveAndEnabled) module.Process();
        else if (CurrentSelected is { } sel) ExecuteEvents.Execute(sel, BaseData, ExecuteEvents.updateSelectedHandler);
    }

    protected override void OnEnable()
    {
        UISystem.Install();
        systems.Add(this);
        if (firstSelected != null && currentSelected == null) SetSelected(firstSelected);
    }

    protected override void OnDisable()
    {
        systems.Remove(this);
        GetComponent<StandaloneInputModule>()?.ReleaseAll();
    }

    internal static void ResetCurrent() => systems.Clear();
}

/// <summary>
/// Turns the mouse and touches into pointer events: enter and exit, down and up, click, the
/// drag sequence (after the drag threshold), drop and scroll; then sends update-selected to
/// the selection and relays arrow keys as moves, Enter as submit and Escape as cancel.
/// </summary>
[Requires(typeof(EventSystem))]
public class StandaloneInputModule : Component
{
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<RaycastResult> hits = new();
    readonly List<SceneObject> enterScratch = new();
    AxisEventData? axisData;
    Vector2 lastMouse = new(float.NaN, float.NaN);
    int lastEpochSeen = -1;

    [Saved] bool processMouse = true;

    public bool ProcessMouse { get => processMouse; set => processMouse = value; }

    EventSystem System => GetComponent<EventSystem>()!;

    internal bool IsPointerOverUI(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;

    PointerEventData Get(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(System) { pointerId = id };
            pointers[id] = p;
        }
        return p;
    }

    internal void Process()
    {
        var sys = System;
        bool touched = Input.TouchCount > 0;
        foreach (var t in Input.Touches) ProcessTouch(t);
        if (processMouse && Input.MousePresent && !touched) ProcessMouseButtons();

        if (sys.CurrentSelected is { } sel)
        {
            ExecuteEvents.Execute(sel, sys.BaseData, ExecuteEvents.updateSelectedHandler);
            SendNavigation(sys, sel);
        }
    }

    void SendNavigation(EventSystem sys, SceneObject sel)
    {
        if (sys.CurrentSelected != sel) return;
        MoveDirection dir = Input.GetKeyDown(Key.Left) ? MoveDirection.Left : Input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : Input.GetKeyDown(Key.Up) ? MoveDirection.Up : Input.GetKeyDown(Key.Down) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            axisData ??= new AxisEventData(sys);
            axisData.Reset();
            axisData.moveDir = dir;
            axisData.moveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
            ExecuteEvents.Execute(sel, axisData, ExecuteEvents.moveHandler);
        }
        if (Input.GetKeyDown(Key.Enter)) ExecuteEvents.Execute(sel, sys.BaseData, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(Key.Escape)) ExecuteEvents.Execute(sel, sys.BaseData, ExecuteEvents.cancelHandler);
    }

    void ProcessMouseButtons()
    {
        var pos = Input.MousePosition;
        bool anyChange = pos != lastMouse || lastEpochSeen != UISystem.LayoutPasses;
        for (int b = 0; b < 3; b++)
        {
            bool pressed = Input.GetMouseButtonDown(b), released = Input.GetMouseButtonUp(b), held = Input.GetMouseButton(b);
            var data = Get(-1 - b);
            if (b > 0 && !pressed && !released && !held && data.pointerPress == null && data.pointerDrag == null) continue;
            if (b == 0 && !anyChange && !pressed && !released && !held && Input.MouseScrollDelta == Vector2.Zero) continue;
            data.button = (PointerButton)b;
            data.delta = float.IsNaN(lastMouse.X) ? Vector2.Zero : pos - data.position;
            data.position = pos;
            data.scrollDelta = b == 0 ? Input.MouseScrollDelta : Vector2.Zero;
            Raycast(data);
            // Hover belongs to the left button's pointer only.
            if (b == 0) HandleEnterExit(data, data.pointerCurrentRaycast.sceneObject);
            ProcessPress(data, pressed, released && !pressed);
            if (held && !pressed) ProcessDrag(data);
            if (released) ProcessRelease(data, b == 0);
            if (b == 0 && data.scrollDelta != Vector2.Zero)
                ExecuteEvents.ExecuteHierarchy(data.pointerCurrentRaycast.sceneObject, data, ExecuteEvents.scrollHandler);
        }
        lastMouse = pos;
        lastEpochSeen = UISystem.LayoutPasses;
    }

    void ProcessTouch(Touch t)
    {
        var data = Get(t.fingerId);
        data.button = PointerButton.Left;
        data.delta = t.phase == TouchPhase.Began ? Vector2.Zero : t.position - data.position;
        data.position = t.position;
        data.scrollDelta = Vector2.Zero;
        Raycast(data);
        bool pressed = t.phase == TouchPhase.Began;
        bool released = t.phase is TouchPhase.Ended or TouchPhase.Cancelled;
        if (pressed) HandleEnterExit(data, data.pointerCurrentRaycast.sceneObject);
        ProcessPress(data, pressed, false);
        if (!pressed) { HandleEnterExit(data, data.pointerCurrentRaycast.sceneObject); ProcessDrag(data); }
        if (released)
        {
            ProcessRelease(data, true);
            HandleEnterExit(data, null);
            pointers.Remove(t.fingerId);
        }
    }

    void Raycast(PointerEventData data)
    {
        System.RaycastAll(data, hits);
        data.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
    }

    void ProcessPress(PointerEventData data, bool pressed, bool _)
    {
        if (!pressed) return;
        var sys = System;
        var current = data.pointerCurrentRaycast.sceneObject;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing somewhere else clears the selection unless the new target is selectable.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectHandler != sys.CurrentSelected) sys.SetSelected(null, data);

        var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Time.RealtimeSinceStartup;
        if (press != null && press == data.lastPress && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = press;
        data.pointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        data.rawPointerPress = current;
        data.lastPress = press;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        if (!data.dragging)
        {
            float threshold = System.PixelDragThreshold;
            if (data.useDragThreshold && (data.pressPosition - data.position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            // A drag cancels the press on the control under the pointer (so list items do not click).
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    void ProcessRelease(PointerEventData data, bool hover)
    {
        var current = data.pointerCurrentRaycast.sceneObject;
        if (data.pointerPress == null && data.pointerDrag == null && !data.eligibleForClick) return;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.pointerClick != null && data.pointerClick == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        else if (data.dragging && data.pointerDrag != null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.pointerClick = null;
        data.rawPointerPress = null;
        if (data.dragging && data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        if (hover && current != data.pointerEnter)
        {
            HandleEnterExit(data, null);
            HandleEnterExit(data, current);
        }
    }

    /// <summary>Exit for objects the pointer left, enter for those it reached (up to their common ancestor).</summary>
    void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.pointerEnter == null)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (target == null) { data.pointerEnter = null; return; }
        }
        if (data.pointerEnter == target && target != null) return;
        var common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t);
            }
        }
        data.pointerEnter = target;
        enterScratch.Clear();
        for (var t = target; t != null && t != common; t = t.Parent) enterScratch.Add(t);
        for (int i = enterScratch.Count - 1; i >= 0; i--)
        {
            var t = enterScratch[i];
            ExecuteEvents.Execute(t, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t);
        }
    }

    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    /// <summary>Ends drags and presses (the system went away or was disabled).</summary>
    internal void ReleaseAll()
    {
        foreach (var p in pointers.Values)
        {
            if (p.dragging && p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
            HandleEnterExit(p, null);
        }
        pointers.Clear();
    }

    protected override void OnDisable() => ReleaseAll();
}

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
    [Serializable]
    public class TriggerEvent : EngineEvent<BaseEventData> { }

    [Serializable]
    public class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    /// <summary>The entry for a kind, made when missing.</summary>
    public Entry Get(EventTriggerType kind)
    {
        foreach (var e in triggers) if (e.eventID == kind) return e;
        var n = new Entry { eventID = kind };
        triggers.Add(n);
        return n;
    }

    /// <summary>Adds a runtime listener for a kind of event.</summary>
    public void AddListener(EventTriggerType kind, Action<BaseEventData> listener) => Get(kind).callback.AddListener(listener);

    bool ISelectiveHandler.Handles(Type handler)
    {
        var kind = handler.Name switch
        {
            nameof(IPointerEnterHandler) => EventTriggerType.PointerEnter, nameof(IPointerExitHandler) => EventTriggerType.PointerExit,
            nameof(IPointerDownHandler) => EventTriggerType.PointerDown, nameof(IPointerUpHandler) => EventTriggerType.PointerUp,
            nameof(IPointerClickHandler) => EventTriggerType.PointerClick, nameof(IBeginDragHandler) => EventTriggerType.BeginDrag,
            nameof(IDragHandler) => EventTriggerType.Drag, nameof(IEndDragHandler) => EventTriggerType.EndDrag,
            nameof(IDropHandler) => EventTriggerType.Drop, nameof(IScrollHandler) => EventTriggerType.Scroll,
            nameof(IUpdateSelectedHandler) => EventTriggerType.UpdateSelected, nameof(ISelectHandler) => EventTriggerType.Select,
            nameof(IDeselectHandler) => EventTriggerType.Deselect, nameof(IMoveHandler) => EventTriggerType.Move,
            nameof(IInitializePotentialDragHandler) => EventTriggerType.InitializePotentialDrag,
            nameof(ISubmitHandler) => EventTriggerType.Submit, nameof(ICancelHandler) => EventTriggerType.Cancel,
            _ => (EventTriggerType)(-1),
        };
        foreach (var e in triggers) if (e.eventID == kind) return true;
        return false;
    }

    void Fire(EventTriggerType kind, BaseEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == kind) triggers[i].callback.Invoke(data);
    }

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
