/*
 * Polls the mouse, touches and a few keys and sends the matching UI events to scene objects.
 * Process handles touches first, then the mouse if there is no touch, then the keys for the
 * selected object. Each pointer goes through the same steps: raycast, enter and exit, press, drag,
 * release. They share one PointerEventData per pointer, kept between frames, in which ProcessPress
 * records the targets that ProcessDrag and ProcessRelease later act on. Disabling the component
 * runs ReleaseAll, which ends drags and hovers and forgets the pointers.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the mouse and touches into pointer events: enter and exit, down and up, click, the
/// drag sequence (after the drag threshold), drop and scroll; then sends update-selected to
/// the selection and relays arrow keys as moves, Enter as submit and Escape as cancel.
/// </summary>
[Requires(typeof(EventSystem))]
public class StandaloneInputModule : Component
{
    /// <summary>
    /// Keyed by finger id for touches and by -1, -2 and -3 for mouse buttons 0, 1 and 2. A touch
    /// entry is removed when the touch ends; mouse entries stay until ReleaseAll.
    /// </summary>
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<RaycastResult> hits = new();
    readonly List<SceneObject> enterScratch = new();
    AxisEventData? axisData;
    /// <summary>
    /// NaN means no mouse position has been handled yet. It compares unequal to everything, so the
    /// first pass counts as a change, and the delta is then taken as zero.
    /// </summary>
    Vector2 lastMouse = new(float.NaN, float.NaN);
    /// <summary>
    /// Layout pass count at the last mouse pass. When it differs, the UI may have moved under a
    /// still mouse, so hover is worked out again.
    /// </summary>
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

        // The selection is read after the pointers, so a press in this frame has already changed
        // it.
        if (sys.CurrentSelected is { } sel)
        {
            ExecuteEvents.Execute(sel, sys.BaseData, ExecuteEvents.updateSelectedHandler);
            SendNavigation(sys, sel);
        }
    }

    void SendNavigation(EventSystem sys, SceneObject sel)
    {
        // The update-selected handler may have moved the selection; the keys of this frame are
        // then not sent to the old object.
        if (sys.CurrentSelected != sel) return;
        // One move is sent per frame at most; with several arrows pressed together, left wins over
        // right, then up, then down.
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
            // An idle extra button costs no raycast, but one with a press or drag still recorded
            // goes on being processed.
            if (b > 0 && !pressed && !released && !held && data.PointerPress == null && data.PointerDrag == null) continue;
            if (b == 0 && !anyChange && !pressed && !released && !held && Input.MouseScrollDelta == Vector2.Zero) continue;
            data.Button = (PointerButton)b;
            // Position dates from the last frame in which this button was processed, so after
            // idling a button may see a large jump; ProcessPress resets the delta to zero.
            data.Delta = float.IsNaN(lastMouse.X) ? Vector2.Zero : pos - data.Position;
            data.Position = pos;
            data.ScrollDelta = b == 0 ? Input.MouseScrollDelta : Vector2.Zero;
            Raycast(data);
            // Hover belongs to the left button's pointer only.
            if (b == 0) HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
            // Press, drag and release run in this order, so a button pressed and released within
            // one frame still gives a full click.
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
        // The object under the finger is entered before it receives pointer down.
        if (pressed) HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
        ProcessPress(data, pressed, false);
        if (!pressed) { HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject); ProcessDrag(data); }
        if (released)
        {
            ProcessRelease(data, true);
            // A lifted finger hovers over nothing, so the objects get their exit events before the
            // entry is dropped.
            HandleEnterExit(data, null);
            pointers.Remove(t.FingerId);
        }
    }

    void Raycast(PointerEventData data)
    {
        System.RaycastAll(data, hits);
        // With nothing hit the result has no scene object, and a press there clears the selection.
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
        // Must be set before initializePotentialDrag is sent below, because a handler such as
        // Slider switches it off there.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing somewhere else clears the selection unless the new target is selectable.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Done before pointer down, so that a handler which selects its own object is not undone.
        if (selectHandler != sys.CurrentSelected) sys.SetSelected(null, data);

        var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Time.RealtimeSinceStartup;
        // ClickTime moves with each press, so the 0.3 seconds count from the previous one: presses
        // on one target at 1.0, 1.2 and 1.4 give counts 1, 2 and 3, and another at 1.8 starts
        // again at 1.
        if (press != null && press == data.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        data.RawPointerPress = current;
        data.LastPress = press;
        // Looked up separately from the press target, so a button inside a draggable list can be
        // pressed while the list is what gets dragged.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            float threshold = System.PixelDragThreshold;
            // Squared lengths avoid a square root: with a threshold of 10, a move of (6, 8) gives
            // 100, which is not below 100, so the drag begins.
            if (data.UseDragThreshold && (data.PressPosition - data.Position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.beginDragHandler);
            data.Dragging = true;
        }
        // When one object takes both press and drag, the press is kept and its pointer up comes at
        // release.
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
        // A click needs the release to be over the same click handler as the press. Drop is the
        // other branch, so one release never sends both.
        if (data.PointerClick != null && data.PointerClick == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.pointerClickHandler);
        else if (data.Dragging && data.PointerDrag != null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.RawPointerPress = null;
        // Sent after drop, while PointerDrag and Dragging are still set, so drop handlers can read
        // what was dragged.
        if (data.Dragging && data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.endDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        // Extra mouse buttons pass false, which keeps them from sending hover events of their own.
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
            // Hovered lists parents before children, so walking it backwards exits the innermost
            // object first.
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.Hovered.Clear();
            if (target == null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == target && target != null) return;
        // Moving between two buttons of one panel makes the panel the common ancestor: the first
        // button exits, the second enters, and the panel gets neither event.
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
        // The chain was collected from the target upwards; reading it backwards enters parents
        // before children and keeps Hovered in that order.
        for (int i = enterScratch.Count - 1; i >= 0; i--)
        {
            var t = enterScratch[i];
            ExecuteEvents.Execute(t, data, ExecuteEvents.pointerEnterHandler);
            data.Hovered.Add(t);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, where an object counts as its own: for a parent and its
    /// child it returns the parent. Null, for separate trees, makes the whole chains exit and
    /// enter.
    /// </summary>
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
            // The drag ends before the exit events, and no drop or click is sent.
            if (p.Dragging && p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.endDragHandler);
            HandleEnterExit(p, null);
        }
        pointers.Clear();
    }

    protected override void OnDisable() => ReleaseAll();
}
