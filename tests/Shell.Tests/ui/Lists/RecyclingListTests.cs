/*
 * Checks that BaseScrollView lays out one rectangle per data entry and lends pooled views to the
 * entries that meet the visible window. Tests build a ListFixture, add the list through Vertical,
 * call SetData and move the scroll area's normalised position, then compare the pool's active
 * ProbeItem views with the records in itemDatas. Meeting tests every record and so gives a
 * reference for the list's own choice. The last test drives GameObjectPool without a list, to pin
 * down the reuse that lending depends on.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Lists;

public class RecyclingListTests
{
    /// <summary>
    /// Takes either direction in spite of its name; vertical is only the default. With the default
    /// spacing of 10, entries 50 long repeat every 60, and the numbers in the scrolling tests build
    /// on that.
    /// </summary>
    static BaseScrollView Vertical(ListFixture f, BaseScrollView.Direction d = BaseScrollView.Direction.Vertical, float spacing = 10) =>
        f.Add<BaseScrollView>(v => { v.itemTemplate = f.Template; v.direction = d; v.spacing = spacing; });

    static List<object> Numbers(int n) => Enumerable.Range(0, n).Cast<object>().ToList();

    /// <summary>Which records meet the window when every record is tested, as the list is meant to compute it.</summary>
    static List<object?> Meeting<T>(List<T> records, Rect window) where T : ListItemRect =>
        records.Where(r => RecyclingStrip.Meets(r.rect, window)).Select(r => r.data).ToList();

    /// <summary>
    /// The positions array holds x, y pairs in a row. Along the scroll axis the content measures
    /// count * (size + spacing) - spacing, so 5 * 60 - 10 = 290 and 3 * 85 - 5 = 250; across it,
    /// the content has the template's size.
    /// </summary>
    [Theory]
    // direction, template w, h, spacing, count, expected rectangle positions, content size
    [InlineData(1, 100, 50, 10, 5, new float[] { 0, 0, 0, -60, 0, -120, 0, -180, 0, -240 }, 100, 290)]
    [InlineData(0, 80, 40, 5, 3, new float[] { 0, 0, 85, 0, 170, 0 }, 250, 40)]
    [InlineData(1, 100, 50, 10, 1, new float[] { 0, 0 }, 100, 50)]
    // Empty: the template's size, not one spacing less.
    [InlineData(1, 100, 50, 10, 0, new float[0], 100, 50)]
    public void Item_rectangles_and_content_follow_template_and_spacing(int dir, float w, float h, float spacing, int count, float[] positions, float cw, float ch)
    {
        using var f = new ListFixture(new Vector2(100, 120), new Vector2(w, h));
        var list = Vertical(f, (BaseScrollView.Direction)dir, spacing);
        list.SetData(Numbers(count));
        Assert.Equal(count, list.itemDatas!.Count);
        for (int i = 0; i < count; i++)
            Assert.Equal(new Rect(positions[2 * i], positions[2 * i + 1], w, h), list.itemDatas[i].rect);
        Assert.Equal(new Vector2(cw, ch), f.Content.SizeDelta);
    }

    /// <summary>
    /// The content is 290 long and the window 120, which leaves a scroll range of 170: position 0
    /// puts the window's top at -170 and 0.5 puts it at -85. In the last case the window ends at
    /// -205 and so meets entry 1 (-60 to -110) through entry 3 (-180 to -230).
    /// </summary>
    [Theory]
    // normalised vertical position, window top, entries holding views
    [InlineData(1f, 0f, new[] { 0, 1, 2 })]        // entry 2 touches the bottom edge and counts
    [InlineData(0f, -170f, new[] { 2, 3, 4 })]
    [InlineData(0.5f, -85f, new[] { 1, 2, 3 })]
    public void Views_go_to_the_entries_meeting_the_window(float v, float top, int[] expected)
    {
        using var f = new ListFixture(new Vector2(100, 120), new Vector2(100, 50));
        var list = Vertical(f);
        list.SetData(Numbers(5));
        f.Host.Frames(1);
        f.Area.VerticalNormalizedPosition = v;
        f.Host.Frames(1);
        Assert.Equal(top, list.displayRect.y, 2);
        Assert.Equal(expected.Cast<object?>().ToList(), ListFixture.Shown(list.itemPool!).OrderBy(x => (int)x!).ToList());
        // Flag and view must agree for the records outside the window as well, so none keeps a
        // view it no longer shows.
        Assert.All(list.itemDatas!, r => Assert.Equal(r.isVisable, r.item != null));
    }

    [Theory]
    [InlineData(BaseScrollView.Direction.Vertical)]
    [InlineData(BaseScrollView.Direction.Horizontal)]
    public void Scrolling_end_to_end_keeps_the_views_at_what_is_visible(BaseScrollView.Direction d)
    {
        using var f = new ListFixture(new Vector2(120, 120), new Vector2(50, 50));
        var list = Vertical(f, d);
        list.SetData(Numbers(1000));
        f.Host.Frames(1);
        var rng = new Random(7);
        int maxShown = 0;
        // A sweep to the far end and back, then jumps far apart.
        var positions = Enumerable.Range(0, 101).Select(i => i / 100f)
            .Concat(Enumerable.Range(0, 101).Select(i => 1 - i / 100f))
            .Concat(Enumerable.Range(0, 40).Select(_ => (float)rng.NextDouble()));
        int copiesAfterSweep = 0, step = 0;
        // The content is 59990 long, so one sweep step of 1/100 moves about 599 units, far past
        // the window of 120, and already replaces every view.
        foreach (var p in positions)
        {
            if (d == BaseScrollView.Direction.Vertical) f.Area.VerticalNormalizedPosition = 1 - p;
            else f.Area.HorizontalNormalizedPosition = p;
            var expected = Meeting(list.itemDatas!, list.displayRect);
            var shown = ListFixture.Shown(list.itemPool!).OrderBy(x => (int)x!).ToList();
            Assert.Equal(expected, shown);
            // The records' own flags are compared separately, because they could go stale while
            // the pool's views are right.
            Assert.Equal(expected, list.itemDatas!.Where(r => r.isVisable).Select(r => r.data).ToList());
            maxShown = Math.Max(maxShown, shown.Count);
            // An entry meets the window when its start lies in a range of 50 + 120 = 170, and
            // starts are 60 apart, so two or three meet it at once.
            Assert.True(shown.Count <= 4, $"{p} {list.displayRect} {string.Join(",", shown)}");
            // Step 202 ends the two sweeps of 101 steps; the count kept here shows later whether
            // the random jumps made further copies.
            if (++step == 202) copiesAfterSweep = list.itemPool!.targetlist.Count;
        }
        Assert.InRange(maxShown, 3, 4);
        // Even after far jumps: views are taken back before new ones are lent.
        Assert.Equal(maxShown, list.itemPool!.targetlist.Count);
        Assert.Equal(copiesAfterSweep, list.itemPool.targetlist.Count);
    }

    [Fact]
    public void New_data_shorter_than_the_scroll_position_starts_again_at_the_top()
    {
        using var f = new ListFixture(new Vector2(100, 120), new Vector2(100, 50));
        var list = Vertical(f);
        list.SetData(Numbers(100));
        f.Host.Frames(1);
        f.Area.VerticalNormalizedPosition = 0;
        // The scroll position is at the end of 5990 units when the content shrinks to 3 * 60 - 10
        // = 170, so it no longer exists in the new content.
        list.SetData(Numbers(3));
        f.Host.Frames(30);
        Assert.Equal(new object?[] { 0, 1, 2 }, ListFixture.Shown(list.itemPool!).OrderBy(x => (int)x!).ToArray());
        // An empty list has to take back the views lent for the old data, not merely lend no new
        // ones.
        list.SetData(new List<object>());
        f.Host.Frames(2);
        Assert.Empty(ListFixture.Shown(list.itemPool!));
    }

    [Fact]
    public void Null_data_hides_the_views_without_sharing_them_later()
    {
        using var f = new ListFixture(new Vector2(100, 120), new Vector2(100, 50));
        var list = Vertical(f);
        list.SetData(Numbers(20));
        f.Host.Frames(1);
        list.SetData(null);
        Assert.Empty(ListFixture.Shown(list.itemPool!));
        // Null keeps the old records and only returns their views, whereas an empty list leaves no
        // records.
        Assert.Equal(20, list.itemDatas!.Count);
        // Scrolling lends fresh views; no two records hold the same one.
        f.Area.VerticalNormalizedPosition = 0.5f;
        var held = list.itemDatas.Where(r => r.item != null).Select(r => r.item).ToList();
        // A record that held on to a returned view would show up here, once the pool had lent that
        // view to another record.
        Assert.Equal(held.Count, held.Distinct().Count());
        Assert.All(held, v => Assert.True(v!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Views_are_given_data_when_lent_and_refresh_on_request()
    {
        using var f = new ListFixture(new Vector2(100, 120), new Vector2(100, 50));
        var list = Vertical(f);
        list.SetData(Numbers(10));
        var first = list.itemDatas![0].item as ProbeItem;
        // The view is there without a frame having run, so SetData lends at once, and it hands
        // over the data a single time.
        Assert.Equal(1, first!.DataCalls);
        // The scroll range is 590 - 120 = 470, so this moves 4.7 units and entry 0, 50 high, still
        // meets the window.
        f.Area.VerticalNormalizedPosition = 0.99f;  // a small move: entry 0 stays lent
        Assert.Equal(1, first.DataCalls);
        list.UpdateActiveItems();
        // A count of exactly 1 also shows that lending a view does not call UpdateUI by itself.
        Assert.All(list.itemPool!.getActiveTargets<ProbeItem>(), p => Assert.Equal(1, p!.Refreshes));
        // Placed at its rectangle under the content's top-left corner.
        Assert.Equal(new Vector2(0, -60), list.itemDatas[1].item!.GetComponent<UIRect>()!.AnchoredPosition);
    }

    /// <summary>
    /// A copy counts as free when its object is inactive. getIdleTarget hands out such a copy,
    /// active again, and makes a new one from target only when none is free.
    /// </summary>
    [Fact]
    public void Pool_reuses_inactive_copies_before_making_new_ones()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Pool");
        var template = new SceneObject("Cell");
        template.AddComponent<ProbeItem>();
        var pool = owner.AddComponent<GameObjectPool>();
        pool.target = template;
        host.Frames(1);
        Assert.False(template.ActiveSelf);  // the pool's start hides its template

        var a = pool.getIdleTarget<ProbeItem>();
        var b = pool.getIdleTarget<ProbeItem>();
        // The first copy is still active and therefore in use, so the second request needs a new
        // one.
        Assert.NotSame(a, b);
        Assert.Equal("Cell", a.Name);
        Assert.Same(owner, a.SceneObject.Parent);
        // Deactivating the object is all it takes to give a copy back.
        a.SceneObject.SetActive(false);
        Assert.Same(a, pool.getIdleTarget<ProbeItem>());
        Assert.Equal(2, pool.targetlist.Count);
        Assert.Equal(2, pool.getActiveTargets<ProbeItem>().Count);

        // Frees every copy at once but keeps them in targetlist, so the next request gets the
        // first copy again and the total stays 2.
        pool.resetAllTarget();
        Assert.Empty(pool.getActiveTargets<ProbeItem>());
        Assert.Same(a, pool.getIdleTarget<ProbeItem>());
        Assert.Equal(2, pool.targetlist.Count);
        // Callers have to expect null entries, since active copies without the requested component
        // are not left out.
        Assert.Null(pool.getActiveTargets<Image>()[0]);  // a copy that is not the asked type
    }
}
