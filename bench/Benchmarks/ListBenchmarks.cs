using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>An item view that only keeps its entry (what the list itself costs, not the view's drawing).</summary>
public sealed class BenchItemView : BaseItemView
{
    public object? Data;
    public override void SetData(object? data) => Data = data;
}

/// <summary>
/// A frame of a recycling list being dragged: the content moves 7 px, views are taken back and
/// lent as entries leave and enter, then layout and drawing run. The cost must not grow with
/// the list (100,000 entries within 1.2x of 100) and a scrolling frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmarks
{
    [Params(100, 100_000)]
    public int Entries;

    HeadlessHost host = null!;
    ScrollArea area = null!;
    UIRect content = null!;
    float offset;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var (a, c, template) = ListBench.Area(new Vector2(400, 600), new Vector2(400, 50));
        area = a; content = c;
        var list = area.SceneObject.AddComponent<BaseScrollView>();
        list.itemTemplate = template;
        area.SceneObject.SetActive(true);
        list.SetData(ListBench.Entries(Entries));
        // Warm up over the whole range the benchmark drags through.
        for (int i = 0; i < 1000; i++) Step();
    }

    void Step()
    {
        // Back and forth over the first 3,000 px (both lists are longer than that).
        offset += 7 * direction;
        if (offset > 3000 || offset < 0) { direction = -direction; offset += 14 * direction; }
        float range = content.Rect.height - 600;
        area.VerticalNormalizedPosition = 1 - offset / range;
        host.Frames(1);
    }

    [Benchmark]
    public void ScrollingFrame() => Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>The same drag over a grid of 100 x 100 cells, six to a row, with the default lending window (twice the viewport).</summary>
[MemoryDiagnoser]
public class GridScrollBenchmarks
{
    [Params(100, 100_000)]
    public int Entries;

    HeadlessHost host = null!;
    ScrollArea area = null!;
    UIRect content = null!;
    float offset;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var (a, c, template) = ListBench.Area(new Vector2(700, 500), new Vector2(100, 100));
        area = a; content = c;
        var grid = c.SceneObject.AddComponent<DynamicGridLayoutGroup>();
        grid.scrollRect = a;
        grid.itemTemplate = template;
        area.SceneObject.SetActive(true);
        grid.SetData(ListBench.Entries(Entries));
        for (int i = 0; i < 1000; i++) Step();
    }

    void Step()
    {
        // Back and forth over the first 1,000 px (100 entries make 17 rows, 1,836 px).
        offset += 7 * direction;
        if (offset > 1000 || offset < 0) { direction = -direction; offset += 14 * direction; }
        area.VerticalNormalizedPosition = 1 - offset / (content.Rect.height - 500);
        host.Frames(1);
    }

    [Benchmark]
    public void GridScrollingFrame() => Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>New data for 100,000 entries: every rectangle computed again and the visible views lent.</summary>
[MemoryDiagnoser]
public class ListRefreshBenchmarks
{
    HeadlessHost host = null!;
    BaseScrollView list = null!;
    DynamicGridLayoutGroup grid = null!;
    List<object> entries = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        entries = ListBench.Entries(100_000);
        var (a, _, t) = ListBench.Area(new Vector2(400, 600), new Vector2(400, 50));
        list = a.SceneObject.AddComponent<BaseScrollView>();
        list.itemTemplate = t;
        a.SceneObject.SetActive(true);
        var (ga, gc, gt) = ListBench.Area(new Vector2(500, 600), new Vector2(100, 100));
        grid = gc.SceneObject.AddComponent<DynamicGridLayoutGroup>();
        grid.scrollRect = ga;
        grid.itemTemplate = gt;
        ga.SceneObject.SetActive(true);
        host.Frames(1);
    }

    [Benchmark]
    public int ListRefresh100k() { list.SetData(entries); return list.itemDatas!.Count; }

    [Benchmark]
    public int GridRefresh100k() { grid.SetData(entries); return grid.itemList!.Count; }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

static class ListBench
{
    public static List<object> Entries(int n)
    {
        var list = new List<object>(n);
        for (int i = 0; i < n; i++) list.Add(i);
        return list;
    }

    /// <summary>An inactive scroll area on an overlay canvas, with content and an item template with an image.</summary>
    public static (ScrollArea Area, UIRect Content, UIRect Template) Area(Vector2 viewport, Vector2 item)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var o = new SceneObject("Scroll");
        o.SetActive(false);
        o.SetParent(root);
        o.AddComponent<UIRect>().SizeDelta = viewport;
        o.AddComponent<RectClip>();
        var area = o.AddComponent<ScrollArea>();
        var c = new SceneObject("Content");
        c.SetParent(o);
        var content = c.AddComponent<UIRect>();
        area.Content = content;
        var t = new SceneObject("Item");
        t.SetParent(c);
        var rt = t.AddComponent<UIRect>();
        rt.SizeDelta = item;
        t.AddComponent<Image>();
        t.AddComponent<BenchItemView>();
        return (area, content, rt);
    }
}
