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
        UISystem.Raycast(data.Position, results);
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
        pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    PointerEventData Get(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(System) { PointerId = id };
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
            axisData.MoveDir = dir;
            axisData.MoveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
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
            if (b > 0 && !pressed && !released && !held && data.PointerPress == null && data.PointerDrag == null) continue;
            if (b == 0 && !anyChange && !pressed && !released && !held && Input.MouseScrollDelta == Vector2.Zero) continue;
            data.Button = (PointerButton)b;
            data.Delta = float.IsNaN(lastMouse.X) ? Vector2.Zero : pos - data.Position;
            data.Position = pos;
            data.ScrollDelta = b == 0 ? Input.MouseScrollDelta : Vector2.Zero;
            Raycast(data);
            // Hover belongs to the left button's pointer only.
            if (b == 0) HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
            ProcessPress(data, pressed, released && !pressed);
            if (held && !pressed) ProcessDrag(data);
            if (released) ProcessRelease(data, b == 0);
            if (b == 0 && data.ScrollDelta != Vector2.Zero)
                ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.SceneObject, data, ExecuteEvents.scrollHandler);
        }
        lastMouse = pos;
        lastEpochSeen = UISystem.LayoutPasses;
    }

    void ProcessTouch(Touch t)
    {
        var data = Get(t.FingerId);
        data.Button = PointerButton.Left;
        data.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - data.Position;
        data.Position = t.Position;
        data.ScrollDelta = Vector2.Zero;
        Raycast(data);
        bool pressed = t.Phase == TouchPhase.Began;
        bool released = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        if (pressed) HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
        ProcessPress(data, pressed, false);
        if (!pressed) { HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject); ProcessDrag(data); }
        if (released)
        {
            ProcessRelease(data, true);
            HandleEnterExit(data, null);
            pointers.Remove(t.FingerId);
        }
    }

    void Raycast(PointerEventData data)
    {
        System.RaycastAll(data, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
    }

    void ProcessPress(PointerEventData data, bool pressed, bool _)
    {
        if (!pressed) return;
        var sys = System;
        var current = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing somewhere else clears the selection unless the new target is selectable.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectHandler != sys.CurrentSelected) sys.SetSelected(null, data);

        var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Time.RealtimeSinceStartup;
        if (press != null && press == data.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        data.RawPointerPress = current;
        data.LastPress = press;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            float threshold = System.PixelDragThreshold;
            if (data.UseDragThreshold && (data.PressPosition - data.Position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.beginDragHandler);
            data.Dragging = true;
        }
        if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
        {
            // A drag cancels the press on the control under the pointer (so list items do not click).
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.pointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.dragHandler);
    }

    void ProcessRelease(PointerEventData data, bool hover)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        if (data.PointerPress == null && data.PointerDrag == null && !data.EligibleForClick) return;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerClick != null && data.PointerClick == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.pointerClickHandler);
        else if (data.Dragging && data.PointerDrag != null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.RawPointerPress = null;
        if (data.Dragging && data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.endDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        if (hover && current != data.PointerEnter)
        {
            HandleEnterExit(data, null);
            HandleEnterExit(data, current);
        }
    }

    /// <summary>Exit for objects the pointer left, enter for those it reached (up to their common ancestor).</summary>
    void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.PointerEnter == null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.Hovered.Clear();
            if (target == null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == target && target != null) return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t, data, ExecuteEvents.pointerExitHandler);
                data.Hovered.Remove(t);
            }
        }
        data.PointerEnter = target;
        enterScratch.Clear();
        for (var t = target; t != null && t != common; t = t.Parent) enterScratch.Add(t);
        for (int i = enterScratch.Count - 1; i >= 0; i--)
        {
            var t = enterScratch[i];
            ExecuteEvents.Execute(t, data, ExecuteEvents.pointerEnterHandler);
            data.Hovered.Add(t);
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
            if (p.Dragging && p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.endDragHandler);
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
        public EventTriggerType EventID = EventTriggerType.PointerClick;
        public TriggerEvent Callback = new();
    }

    public List<Entry> Triggers = new();

    /// <summary>The entry for a kind, made when missing.</summary>
    public Entry Get(EventTriggerType kind)
    {
        foreach (var e in Triggers) if (e.EventID == kind) return e;
        var n = new Entry { EventID = kind };
        Triggers.Add(n);
        return n;
    }

    /// <summary>Adds a runtime listener for a kind of event.</summary>
    public void AddListener(EventTriggerType kind, Action<BaseEventData> listener) => Get(kind).Callback.AddListener(listener);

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
        foreach (var e in Triggers) if (e.EventID == kind) return true;
        return false;
    }

    void Fire(EventTriggerType kind, BaseEventData data)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventID == kind) Triggers[i].Callback.Invoke(data);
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
