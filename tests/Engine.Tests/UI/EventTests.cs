/*
 * Checks how pointer, touch, wheel and keyboard input is routed to UI objects: which graphic is
 * hit first, which object in the parent chain handles an event, and when a press becomes a click,
 * a drag or a drop. The raycast tests ask UISystem directly through Top, which needs no input. The
 * input tests play presses and moves through UiFixture over several frames, then read click
 * counters or the strings logged by Recorder and SelectionRecorder, so the order of events counts
 * as well as their presence.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records the pointer events an object receives.</summary>
class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Entries stay in arrival order and nothing clears them, so tests read the tail with ^1 or
    /// search the whole list.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnScroll(PointerEventData e) => Events.Add("scroll");
}

/// <summary>A graphic whose click test accepts only the left half of the screen.</summary>
class LeftHalfOnly : Image
{
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.X < 640;
}

/// <summary>
/// Target for persistent calls, which find their method by its name: Hit counts its calls and Named
/// keeps the last string it was given.
/// </summary>
class WiredTarget : Component
{
    public int Calls;
    public string Last = "";
    public void Hit() => Calls++;
    public void Named(string s) => Last = s;
}

public class EventTests
{
    /// <summary>
    /// Returns the name of the front-most object at a screen point, relying on Raycast to list hits
    /// from front to back. With no hits it skips the index, so a miss can be asserted like a name.
    /// </summary>
    static string Top(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        UISystem.Raycast(screen, hits);
        return hits.Count > 0 ? hits[0].SceneObject!.Name : "";
    }

    [Fact]
    public void Hits_follow_canvas_order_then_sibling_order_and_respect_flags()
    {
        using var ui = new UiFixture();
        var root = ui.Canvas.SceneObject;
        // Each layer is a nested canvas stretched over the root. It sets OverrideSorting so that
        // its own SortingOrder decides its place, and carries a raycaster for its graphics.
        SceneObject Layer(string name, int order)
        {
            var o = new SceneObject(name);
            o.SetParent(root);
            o.AddComponent<UIRect>().StretchToParent();
            var c = o.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = order;
            o.AddComponent<GraphicRaycaster>();
            return o;
        }
        // Made in reverse order of their sorting so tree order alone would be wrong.
        var cover = Layer("Cover", 30);
        var popup = Layer("Popup", 20);
        var fixedRoot = Layer("Fixed", 10);
        // The centre of the 1280 x 720 screen, where the images added below overlap.
        var p = new Vector2(640, 360);
        UiFixture.Add<Image>(fixedRoot, "FixedA", Vector2.Zero, new Vector2(100, 100));
        UiFixture.Add<Image>(fixedRoot, "FixedB", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("FixedB", Top(p)); // later sibling on top

        var pop = UiFixture.Add<Image>(popup, "Pop", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Pop", Top(p));
        var cov = UiFixture.Add<Image>(cover, "Cov", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Cov", Top(p));

        // A group that does not receive hits lets them through to what lies behind.
        var group = cover.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("Pop", Top(p));
        // Disabled graphics and non-targets take no hits either.
        pop.Enabled = false;
        Assert.Equal("FixedB", Top(p));
        fixedRoot.FindChild("FixedB")!.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal("FixedA", Top(p));
        // A transparent graphic still catches clicks.
        fixedRoot.FindChild("FixedA")!.GetComponent<Image>()!.Color = Color.Clear;
        Assert.Equal("FixedA", Top(p));

        // Sorting order changes re-sort the canvases.
        group.BlocksRaycasts = true;
        // Cover drops from 30 to 5, below Fixed at 10, while Popup keeps 20. With the group
        // blocking again and Pop enabled again, Pop is in front.
        cover.GetComponent<Canvas>()!.SortingOrder = 5;
        pop.Enabled = true;
        Assert.Equal("Pop", Top(p));
    }

    [Fact]
    public void Canvases_of_a_deeper_camera_are_hit_before_higher_sorting_orders_of_a_shallower_one()
    {
        using var ui = new UiFixture();
        // Each canvas gets its own camera and a 100 x 100 image at the centre, so depth and
        // sorting order are what sets the two apart. The image is named after the canvas with
        // "Image" added, which is what Top returns.
        SceneObject CameraCanvas(string name, float depth, int order)
        {
            var cam = new SceneObject(name + "Camera").AddComponent<Camera>();
            cam.Depth = depth;
            cam.ClearFlags = CameraClearFlags.DepthOnly;
            var o = new SceneObject(name);
            var c = o.AddComponent<Canvas>();
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
            c.SortingOrder = order;
            o.AddComponent<GraphicRaycaster>();
            UiFixture.Add<Image>(o, name + "Image", Vector2.Zero, new Vector2(100, 100));
            return o;
        }
        var world = CameraCanvas("World", 0, 30);
        var uiCam = CameraCanvas("UI", 2, 10);
        var p = new Vector2(640, 360);
        // UI wins with order 10 against 30, because camera depth, 2 against 0, is compared first.
        Assert.Equal("UIImage", Top(p));
        // An overlay canvas is over both; moving the camera's depth reorders.
        UiFixture.Add<Image>(ui.Canvas.SceneObject, "Overlay", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Overlay", Top(p));
        // The overlay must stop taking hits, or it would hide the change between the two camera
        // canvases. Depth -1 then puts UI behind World at 0.
        ui.Canvas.SceneObject.FindChild("Overlay")!.GetComponent<Image>()!.RaycastTarget = false;
        uiCam.GetComponent<Canvas>()!.WorldCamera!.Depth = -1;
        Assert.Equal("WorldImage", Top(p));
    }

    [Fact]
    public void Per_graphic_click_test_and_group_alpha()
    {
        using var ui = new UiFixture();
        // The panel has no graphic of its own, so where Half refuses the point there is nothing
        // left to hit.
        var panel = ui.Add<UIRect>("Panel", Vector2.Zero, new Vector2(1280, 720));
        var g1 = panel.SceneObject.AddComponent<CanvasGroup>();
        var img = UiFixture.Add<LeftHalfOnly>(panel.SceneObject, "Half", Vector2.Zero, new Vector2(1280, 720));
        Assert.Equal("Half", Top(new Vector2(100, 360)));
        Assert.Equal("", Top(new Vector2(1000, 360)));

        var inner = img.SceneObject.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        // Inherited alpha is read after a frame has run. The two groups multiply, 0.5 x 0.5 =
        // 0.25; ignoring the parent groups leaves the inner 0.5 alone.
        ui.Host.Frames(1);
        Assert.Equal(0.25f, img.inheritedAlpha, 4);
        inner.IgnoreParentGroups = true;
        ui.Host.Frames(1);
        Assert.Equal(0.5f, img.inheritedAlpha, 4);
        // A fully transparent group draws nothing but still takes hits.
        inner.Alpha = 0;
        ui.Host.Frames(1);
        Assert.Equal(0, DrawStatistics.Batches);
        Assert.Equal("Half", Top(new Vector2(100, 360)));
    }

    [Fact]
    public void Click_enter_exit_and_persistent_wiring_on_a_button()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Button", Vector2.Zero, new Vector2(200, 80));
        button.AddComponent<Image>();
        var rec = button.AddComponent<Recorder>();
        var target = new SceneObject("Target").AddComponent<WiredTarget>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnClick.AddPersistentCall(target, nameof(WiredTarget.Hit));
        // This call carries an argument, so its kind and value are set on the object: Named
        // receives "ok", while Hit above is called without one.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = target, Method = nameof(WiredTarget.Named), ArgumentKind = "string", Argument = "ok" });

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        Assert.Equal(1, target.Calls);
        Assert.Equal("ok", target.Last);
        Assert.Equal(["enter", "down", "up", "click"], rec.Events);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        // Leaving raises exit; a press outside and release inside is not a click.
        ui.Input.MousePosition = new Vector2(10, 10);
        ui.Host.Frames(1);
        Assert.Equal("exit", rec.Events[^1]);
        // The press starts at (10, 10), outside the button, which spans 540 to 740 across the
        // screen; the release over it must not count on its own.
        ui.Input.MouseDown(); ui.Host.Frames(1);
        ui.Input.MousePosition = ui.Screen(Vector2.Zero); ui.Host.Frames(1);
        ui.Input.MouseUp(); ui.Host.Frames(1);
        Assert.Equal(1, clicks);

        // Not interactable (here or through a group): no click, but the runtime listeners survive.
        button.Interactable = false;
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        ui.Canvas.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        ui.Canvas.GetComponent<CanvasGroup>()!.Interactable = true;
        button.OnClick.RemoveAllListeners();
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        // Hit ran on the first click and on this last one: RemoveAllListeners takes away the
        // runtime listeners but leaves persistent calls, and the refused clicks ran neither.
        Assert.Equal(2, target.Calls);
    }

    [Fact]
    public void Touch_taps_click_and_a_failing_handler_does_not_stop_the_frame()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Button", Vector2.Zero, new Vector2(200, 80));
        button.AddComponent<Image>();
        int clicks = 0;
        // The throwing listener is added first, so the counter proves that a later listener still
        // runs.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        var p = ui.Screen(Vector2.Zero);
        // The touch keeps its id, 3, over both frames, which ties the Ended phase to the press
        // that began it.
        ui.Input.AddTouch(3, p, TouchPhase.Began); ui.Host.Frames(1);
        ui.Input.AddTouch(3, p, TouchPhase.Ended); ui.Host.Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drags_pass_the_threshold_then_go_to_the_ancestor_that_handles_them()
    {
        using var ui = new UiFixture();
        var list = ui.Add<Recorder>("List", Vector2.Zero, new Vector2(400, 400));
        list.AddComponent<Image>();
        var item = UiFixture.Add<Button>(list.SceneObject, "Item", Vector2.Zero, new Vector2(200, 50));
        item.AddComponent<Image>();
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        var start = ui.Screen(Vector2.Zero);

        // Under the threshold (10 px): still a click, no drag.
        ui.Drag(start, start + new Vector2(0, 6), steps: 3);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("begin", list.Events);

        // Past it: the list drags, the item's press is cancelled.
        ui.Drag(start, start + new Vector2(0, 60), steps: 6);
        Assert.Equal(1, clicks);
        // The log may also hold entries such as enter or down, so it is filtered to check that
        // begin comes first among the drag events.
        Assert.Equal("begin", list.Events.First(e => e is "begin" or "drag" or "end"));
        Assert.Contains("drag", list.Events);
        Assert.Equal("end", list.Events[^1]);
        Assert.False(item.IsPointerDown);

        // The wheel also travels up to the handler.
        ui.Input.MousePosition = start;
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Host.Frames(1);
        Assert.Equal("scroll", list.Events[^1]);
    }

    [Fact]
    public void Event_trigger_takes_only_its_kinds()
    {
        using var ui = new UiFixture();
        var outer = ui.Add<Recorder>("Outer", Vector2.Zero, new Vector2(400, 400));
        var inner = UiFixture.Add<Image>(outer.SceneObject, "Inner", Vector2.Zero, new Vector2(100, 100));
        var trigger = inner.AddComponent<EventTrigger>();
        int clicks = 0;
        trigger.AddListener(EventTriggerType.PointerClick, _ => clicks++);
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
        // Down and up are not its kinds, so they reach the outer handler; the click stays inside.
        Assert.Contains("down", outer.Events);
        Assert.DoesNotContain("click", outer.Events);
    }
}

/// <summary>
/// Logs selection, navigation and drop events. The base calls in OnSelect and OnDeselect keep
/// Selectable's own handling running.
/// </summary>
class SelectionRecorder : Selectable, IUpdateSelectedHandler, IMoveHandler, IDropHandler
{
    public readonly List<string> Events = new();
    public override void OnSelect(BaseEventData e) { base.OnSelect(e); Events.Add("select"); }
    public override void OnDeselect(BaseEventData e) { base.OnDeselect(e); Events.Add("deselect"); }
    /// <summary>
    /// Arrives frame after frame while the object is selected, so repeated updates are folded into
    /// one entry; otherwise the log length would depend on the number of frames run.
    /// </summary>
    public void OnUpdateSelected(BaseEventData e) { if (Events.Count == 0 || Events[^1] != "update") Events.Add("update"); }
    public void OnMove(AxisEventData e) => Events.Add("move " + e.MoveDir);
    public void OnDrop(PointerEventData e) => Events.Add("drop from " + e.PointerDrag?.Name);
}

public class SelectionAndDropTests
{
    [Fact]
    public void Pressing_selects_updates_each_frame_moves_with_arrows_and_a_drag_drops_on_the_target()
    {
        using var ui = new UiFixture();
        var a = ui.Add<SelectionRecorder>("A", new Vector2(-200, 0), new Vector2(100, 100));
        a.AddComponent<Image>();
        var b = ui.Add<SelectionRecorder>("B", new Vector2(200, 0), new Vector2(100, 100));
        b.AddComponent<Image>();
        // A drag source inside A's area.
        var source = UiFixture.Add<Recorder>(a.SceneObject, "Source", Vector2.Zero, new Vector2(50, 50));
        source.AddComponent<Image>();

        // 40 above the centre is inside A, which reaches 50, but outside Source, which reaches 25,
        // so the press lands on A itself.
        ui.Click(ui.Screen(new Vector2(-200, 40)));
        Assert.Same(a.SceneObject, ui.Events.CurrentSelected);
        ui.Host.Frames(2);
        ui.Input.KeyDown(Key.Right); ui.Host.Frames(1); ui.Input.KeyUp(Key.Right); ui.Host.Frames(1);
        // The two updates are separate entries because "move Right" comes between them. No
        // deselect is logged, so the arrow key left the selection on A.
        Assert.Equal(["select", "update", "move Right", "update"], a.Events);

        // Dragging the source onto B drops there; pressing B moved the selection.
        ui.Drag(ui.Screen(new Vector2(-200, 0)), ui.Screen(new Vector2(200, 0)), steps: 4);
        Assert.Equal("end", source.Events[^1]);
        Assert.Contains("drop from Source", b.Events);
        ui.Click(ui.Screen(new Vector2(200, 40)));
        Assert.Equal("deselect", a.Events[^1]);
        // The last entry is the update that follows selection, so select is second from the end.
        Assert.Equal("select", b.Events[^2]);
        // Clicking empty space clears the selection.
        ui.Click(new Vector2(5, 5));
        Assert.Null(ui.Events.CurrentSelected);
        Assert.Equal("deselect", b.Events[^1]);
    }
}
