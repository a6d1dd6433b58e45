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
/// A frame of a scroll area being dragged: the content moves 7 px back and forth over the first
/// <see cref="Span"/> pixels, views are taken back and lent as entries leave and enter, then
/// layout and drawing run. The cost must not grow with the list (100,000 entries within 1.2x of
/// 100) and a scrolling frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public abstract class ScrollFrameBenchmark
{
    [Params(100, 100_000)]
    public int Entries;

    HeadlessHost host = null!;
    Scroller scroller = null!;

    protected abstract Vector2 Viewport { get; }
    protected abstract Vector2 Item { get; }
    /// <summary>How far the drag goes; both list lengths are longer than that.</summary>
    protected abstract float Span { get; }
    /// <summary>Puts the list component on the area and hands it the entries.</summary>
    protected abstract void Fill(ScrollArea area, UIRect content, UIRect template, List<object> entries);

    /// <summary>One list on its canvas and where its drag has got to.</summary>
    sealed class Scroller
    {
        public readonly SceneObject Root;
        readonly ScrollFrameBenchmark owner;
        readonly ScrollArea area;
        readonly UIRect content;
        float offset;
        float direction = 1;

        public Scroller(ScrollFrameBenchmark owner, int entries)
        {
            this.owner = owner;
            var (a, c, template) = ListBench.Area(owner.Viewport, owner.Item);
            area = a; content = c;
            owner.Fill(a, c, template, ListBench.Entries(entries));
            Root = a.SceneObject.Parent!;
        }

        public void Step()
        {
            offset += 7 * direction;
            if (offset > owner.Span || offset < 0) { direction = -direction; offset += 14 * direction; }
            area.VerticalNormalizedPosition = 1 - offset / (content.Rect.height - owner.Viewport.Y);
            owner.host.Frames(1);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        scroller = new Scroller(this, Entries);
        // Warm up over the whole range the benchmark drags through.
        for (int i = 0; i < 1000; i++) Step();
        if (Entries != 100_000) return;
        // The short list beside the long one in this one process: each alone on screen, in turns.
        var shortList = new Scroller(this, 100);
        void Show(Scroller on, Scroller off)
        {
            if (on.Root.ActiveSelf && !off.Root.ActiveSelf) return;
            off.Root.SetActive(false);
            on.Root.SetActive(true);
            host.Frames(3);
        }
        Show(shortList, scroller);
        for (int i = 0; i < 1000; i++) shortList.Step();
        InTurns.Print($"a scrolling frame of {(this is GridScrollBenchmarks ? "a grid" : "a list")}, 100,000 entries / 100", scroller.Step, shortList.Step, calls: 100,
            enterMeasured: () => Show(scroller, shortList), enterLimit: () => Show(shortList, scroller));
        Show(scroller, shortList);
        EngineObject.Destroy(shortList.Root);
        host.Frames(3);
    }

    protected void Step() => scroller.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>A plain recycling list of 50 px rows.</summary>
public class ListScrollBenchmarks : ScrollFrameBenchmark
{
    protected override Vector2 Viewport => new(400, 600);
    protected override Vector2 Item => new(400, 50);
    protected override float Span => 3000;

    protected override void Fill(ScrollArea area, UIRect content, UIRect template, List<object> entries)
    {
        var list = area.SceneObject.AddComponent<BaseScrollView>();
        list.itemTemplate = template;
        area.SceneObject.SetActive(true);
        list.SetData(entries);
    }

    [Benchmark]
    public void ScrollingFrame() => Step();
}

/// <summary>A grid of 100 x 100 cells, six to a row, with the default lending window (twice the viewport); 100 entries make 17 rows, 1,836 px.</summary>
public class GridScrollBenchmarks : ScrollFrameBenchmark
{
    protected override Vector2 Viewport => new(700, 500);
    protected override Vector2 Item => new(100, 100);
    protected override float Span => 1000;

    protected override void Fill(ScrollArea area, UIRect content, UIRect template, List<object> entries)
    {
        var grid = content.SceneObject.AddComponent<DynamicGridLayoutGroup>();
        grid.scrollRect = area;
        grid.itemTemplate = template;
        area.SceneObject.SetActive(true);
        grid.SetData(entries);
    }

    [Benchmark]
    public void GridScrollingFrame() => Step();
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
