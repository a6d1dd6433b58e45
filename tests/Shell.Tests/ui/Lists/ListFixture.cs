using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Lists;

/// <summary>An item view that remembers what it was given.</summary>
public class ProbeItem : BaseItemView
{
    public object? Data;
    public int DataCalls, Refreshes;
    public bool? Selected;

    public override void SetData(object? data) { Data = data; DataCalls++; Selected = null; }
    public override void UpdateUI() => Refreshes++;
    public override void OnSelected(bool isSelected) => Selected = isSelected;
}

/// <summary>
/// A headless host with an overlay canvas (scale 1, centred), an event system and a scroll area
/// of a given viewport size whose content holds an item template (and optionally a second one).
/// List components are added to the inactive area and wired before it is activated, as a
/// saved template would be.
/// </summary>
sealed class ListFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScrollArea Area;
    public readonly UIRect Content;
    public readonly UIRect Template;
    public readonly UIRect Second;

    public ListFixture(Vector2 viewport, Vector2 template, Vector2? second = null)
    {
        Host = new HeadlessHost();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var area = new SceneObject("Scroll");
        area.SetActive(false);
        area.SetParent(root);
        var rt = area.AddComponent<UIRect>();
        rt.SizeDelta = viewport;
        area.AddComponent<Image>();
        area.AddComponent<RectClip>();
        Area = area.AddComponent<ScrollArea>();
        var content = new SceneObject("Content");
        content.SetParent(area);
        Content = content.AddComponent<UIRect>();
        Area.Content = Content;
        Template = Item(content, "Item", template);
        Second = Item(content, "Heading", second ?? template);
    }

    static UIRect Item(SceneObject parent, string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var r = o.AddComponent<UIRect>();
        r.SizeDelta = size;
        o.AddComponent<Image>();
        o.AddComponent<ProbeItem>();
        return r;
    }

    public T Add<T>(Action<T> wire) where T : Component
    {
        var c = Area.SceneObject.AddComponent<T>();
        wire(c);
        Area.SceneObject.SetActive(true);
        return c;
    }

    /// <summary>Active views of a pool, by the data they show.</summary>
    public static List<object?> Shown(GameObjectPool pool) =>
        pool.getActiveTargets<ProbeItem>().Select(p => p!.Data).ToList();

    /// <summary>Screen point of the area's centre (overlay canvas centred on a 1280 x 720 screen).</summary>
    public Vector2 Centre => new(640, 360);

    public void Drag(Vector2 from, Vector2 to, int steps = 6) => UiFixture.Drag(Host, from, to, steps);

    public void Dispose() => Host.Dispose();
}
