/*
 * Checks that a UIEvents component relays engine UI events to the delegate fields that callers
 * subscribe to. Send fires one event by its short name through ExecuteEvents, and Set subscribes a
 * recording delegate to the field for that same name, so a test can pair one subscription with a
 * burst of events and see what was logged. The theory runs once for each name in AllKinds. The
 * second test covers what happens between objects: an event without a subscriber on a child goes
 * up to its parent, and the relay can be removed again.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Views;

public class UIEventsTests
{
    /// <summary>
    /// These strings are the keys that Send and Set both switch on. "move" has no arm of its own
    /// and lands in the default of both, so a misspelt or newly added name would quietly be tested
    /// as a move until both switches get an arm for it.
    /// </summary>
    static readonly string[] AllKinds =
        ["click", "down", "enter", "exit", "up", "select", "updateSelect", "deselect", "dragBegin", "drag", "dragEnd", "drop", "scroll", "move"];

    public static TheoryData<string> Kinds => new(AllKinds);

    static bool Send(SceneObject o, string kind, BaseEventData d, PointerEventData p) => kind switch
    {
        "click" => ExecuteEvents.Execute(o, p, ExecuteEvents.pointerClickHandler),
        "down" => ExecuteEvents.Execute(o, p, ExecuteEvents.pointerDownHandler),
        "enter" => ExecuteEvents.Execute(o, p, ExecuteEvents.pointerEnterHandler),
        "exit" => ExecuteEvents.Execute(o, p, ExecuteEvents.pointerExitHandler),
        "up" => ExecuteEvents.Execute(o, p, ExecuteEvents.pointerUpHandler),
        "select" => ExecuteEvents.Execute(o, d, ExecuteEvents.selectHandler),
        "updateSelect" => ExecuteEvents.Execute(o, d, ExecuteEvents.updateSelectedHandler),
        "deselect" => ExecuteEvents.Execute(o, d, ExecuteEvents.deselectHandler),
        "dragBegin" => ExecuteEvents.Execute(o, p, ExecuteEvents.beginDragHandler),
        "drag" => ExecuteEvents.Execute(o, p, ExecuteEvents.dragHandler),
        "dragEnd" => ExecuteEvents.Execute(o, p, ExecuteEvents.endDragHandler),
        "drop" => ExecuteEvents.Execute(o, p, ExecuteEvents.dropHandler),
        "scroll" => ExecuteEvents.Execute(o, p, ExecuteEvents.scrollHandler),
        _ => ExecuteEvents.Execute(o, new AxisEventData(null), ExecuteEvents.moveHandler),
    };

    /// <summary>
    /// Subscribes with += rather than assigning, so calling it twice for one kind leaves two
    /// recorders on the field and one event then logs two entries.
    /// </summary>
    static void Set(UIEvents e, string kind, List<string> got)
    {
        UIEvents.VoidDelegate v = go => got.Add(kind + ":" + go.Name);
        // The invariant culture fixes the separators in the vector's text, so position (3, 4) is
        // logged as "<3, 4>" on a machine with any regional settings.
        UIEvents.DragDelegate g = (go, data) => got.Add(kind + ":" + go.Name + "@" + data.Position.ToString(null, CultureInfo.InvariantCulture));
        switch (kind)
        {
            case "click": e.onClick += v; break;
            case "down": e.onDown += g; break;
            case "enter": e.onEnter += v; break;
            case "exit": e.onExit += v; break;
            case "up": e.onUp += g; break;
            case "select": e.onSelect += v; break;
            case "updateSelect": e.onUpdateSelect += v; break;
            case "deselect": e.onDeSelect += v; break;
            case "dragBegin": e.onDragBegin += g; break;
            case "drag": e.onDrag += g; break;
            case "dragEnd": e.onDragEnd += g; break;
            case "drop": e.onDrop += v; break;
            case "scroll": e.onScroll += v; break;
            default: e.onMove += v; break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_event_kind_reaches_its_own_field_only(string kind)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Control");
        var e = UIEvents.Listen(o);
        // A second Listen must hand back the component that the first one added; a duplicate relay
        // would log events twice and spoil the counts below.
        Assert.Same(e, UIEvents.Listen(o));
        Assert.Single(o.GetComponents<UIEvents>());
        var got = new List<string>();
        var p = new PointerEventData(null) { Position = new Vector2(3, 4) };
        var d = new BaseEventData(null);
        // Nothing set: nothing happens and nothing fails.
        foreach (var k in AllKinds) Send(o, k, d, p);
        Set(e, kind, got);
        Set(e, kind, got);  // multicast: both run
        foreach (var k in AllKinds) Send(o, k, d, p);
        // These five kinds use the delegate that also receives the pointer data, so their entries
        // carry the position: "drag:Control@<3, 4>" against "click:Control" for the others.
        var expected = kind is "down" or "up" or "drag" or "dragBegin" or "dragEnd" ? $"{kind}:Control@<3, 4>" : $"{kind}:Control";
        Assert.Equal([expected, expected], got);
    }

    [Fact]
    public void Kinds_nobody_listens_for_pass_to_the_handler_above_and_RemoveListen_takes_the_relay_away()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("List");
        var area = parent.AddComponent<UIEvents>();
        int parentDrags = 0;
        area.onDrag += (_, _) => parentDrags++;
        var item = new SceneObject("Item");
        item.SetParent(parent);
        int clicks = 0;
        UIEvents.Listen(item).onClick += _ => clicks++;
        var p = new PointerEventData(null);
        // ExecuteHierarchy returns the object that handled the event. The item's relay has only a
        // click subscriber, so the drag must climb to the parent while the click stops at the
        // item.
        Assert.Same(parent, ExecuteEvents.ExecuteHierarchy(item, p, ExecuteEvents.dragHandler));
        Assert.Same(item, ExecuteEvents.ExecuteHierarchy(item, p, ExecuteEvents.pointerClickHandler));
        Assert.Equal((1, 1), (parentDrags, clicks));

        UIEvents.RemoveListen(item);
        host.Frames(1);
        Assert.Null(item.GetComponent<UIEvents>());
        // Removing a relay that has already gone, or one that was never added, must pass without
        // an exception.
        UIEvents.RemoveListen(item);
        UIEvents.RemoveListen(new SceneObject("Plain"));
    }
}
