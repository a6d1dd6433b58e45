/*
 * Tests two scrolling lists that lend pooled item views to the records in sight. The first class
 * covers a strip that glides the chosen or nearest record onto a marker and selects it there; the
 * second covers records grouped under headings that open and close. ListFixture supplies the
 * scroll area, its content and the templates, and its sizes decide the expected positions. Layout
 * can be checked straight after SetData, while glides and restored scroll positions need host
 * frames first.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Lists;

public class CentringListTests
{
    /// <summary>Horizontal, viewport 600 x 120, marker at x 200 (left-middle anchors), template 100 x 80, spacing 10.</summary>
    static AutoScrollView Build(ListFixture f, float markerX = 200)
    {
        var marker = new SceneObject("Center");
        marker.SetParent(f.Area.SceneObject);
        var m = marker.AddComponent<UIRect>();
        m.AnchorMin = m.AnchorMax = new Vector2(0, 0.5f);
        m.AnchoredPosition = new Vector2(markerX, 0);
        m.SizeDelta = new Vector2(4, 120);
        return f.Add<AutoScrollView>(v => { v.itemTemplate = f.Template; v.center = m; v.spacing = 10; });
    }

    [Fact]
    public void Items_line_up_from_the_marker_and_the_content_lets_both_ends_reach_it()
    {
        using var f = new ListFixture(new Vector2(600, 120), new Vector2(100, 80));
        var list = Build(f);
        list.SetData(new List<object> { "a", "b", "c" });
        // The first item is centred on the marker, so its left edge is 200 - 50 = 150. The others
        // follow at a pitch of 100 + 10 = 110.
        Assert.Equal(new[] { 150f, 260f, 370f }, list.itemDatas!.Select(r => r.rect.x));
        // Width is the viewport plus three pitches less one item: 600 + 330 - 100 = 830. That
        // leaves 230 to scroll, and bringing the last item onto the marker takes 220.
        Assert.Equal(new Vector2(830, 80), f.Content.SizeDelta);

        var selected = new List<BaseItemView>();
        list.onSelected.AddListener(selected.Add);
        f.Host.Frames(40);  // the first record is selected at set-up
        // Drops the selection made at set-up, so that the list holds only what SetSelected causes.
        selected.Clear();
        list.SetSelected(2);
        // curItem changes at once, but onSelected waits for the glide, so code that needs the view
        // in its final place must use the event.
        Assert.Same(list.itemDatas![2], list.curItem);
        f.Host.Frames(2);
        Assert.Empty(selected);  // only once the glide has finished
        f.Host.Frames(40);
        // Record 2 lies two pitches, 220, beyond the first, out of a scroll range of 230.
        Assert.Equal(220f / 230f, f.Area.HorizontalNormalizedPosition, 3);
        var view = Assert.Single(selected);
        Assert.Same(list.itemDatas[2].item, view);
        Assert.True(((ProbeItem)view).Selected);

        // With three records, -1 and 3 are the first indexes outside either end. Both are ignored
        // and the current record stays.
        foreach (var bad in new[] { -1, 3 })
        {
            list.SetSelected(bad);
            Assert.Same(list.itemDatas![2], list.curItem);
        }
    }

    /// <summary>
    /// The choice flips where x² passes the mean of 100² and 200², at about 158.1, not at the
    /// midpoint 150. At 160 the differences are 25600 - 10000 = 15600 and 40000 - 25600 = 14400;
    /// the first is greater, so record 1 is chosen.
    /// </summary>
    [Theory]
    // marker x in content coordinates, the record chosen (reference points at x 100 and 200)
    [InlineData(155f, 0)]   // 155² - 100² is not greater than 200² - 155²
    [InlineData(160f, 1)]
    [InlineData(90f, 0)]
    [InlineData(260f, 1)]
    public void Nearest_record_compares_squared_distances(float marker, int expected)
    {
        // A width of 90 plus the spacing of 10 gives a pitch of 100, which puts the two centres at
        // exactly 100 and 200.
        using var f = new ListFixture(new Vector2(600, 120), new Vector2(90, 80));
        var list = Build(f, markerX: 100);
        list.SetData(new List<object> { "a", "b" });
        // The marker stands 100 from the window's left edge, so this window position puts it at
        // the wanted content x. No frame runs before Nearest is called, so scrolling cannot
        // overwrite the value.
        list.displayRect.x = marker - 100;
        list.displayRect.y = 0;
        Assert.Same(list.itemDatas![expected], list.Nearest());
    }

    [Fact]
    public void After_a_drag_the_nearest_item_glides_onto_the_marker_and_is_selected()
    {
        using var f = new ListFixture(new Vector2(600, 120), new Vector2(100, 80));
        var list = Build(f);
        list.SetData(Enumerable.Range(0, 10).Cast<object>().ToList());
        // Lets the selection made at set-up finish, because the drag below must have something to
        // withdraw.
        f.Host.Frames(40);
        var first = (ProbeItem)list.itemDatas![0].item!;
        Assert.True(first.Selected);

        // Pull the strip left by about two and a half items, then let go.
        f.Drag(f.Centre, f.Centre - new Vector2(270, 0));
        Assert.False(first.Selected);  // the drag's start withdrew the selection
        f.Host.Frames(120);
        var cur = list.curItem!;
        // Which record wins depends on how far the strip coasts after release, so the test only
        // asks that it is no longer the first.
        Assert.NotSame(list.itemDatas[0], cur);
        Assert.True(((ProbeItem)cur.item!).Selected);
        // The item's centre sits on the marker: content x of the marker is the window's left + 200.
        Assert.Equal(list.displayRect.x + 200, cur.rect.x + cur.rect.width / 2, 0);
        // Views on loan and records marked visible must agree in number, or the pool has leaked a
        // view or left a gap.
        Assert.Equal(ListFixture.Shown(list.itemPool!).Count, list.itemDatas.Count(r => r.isVisable));
    }

    [Fact]
    public void A_vertical_strip_glides_the_chosen_item_onto_the_marker()
    {
        using var f = new ListFixture(new Vector2(300, 300), new Vector2(100, 50));
        var marker = new SceneObject("Center");
        marker.SetParent(f.Area.SceneObject);
        var m = marker.AddComponent<UIRect>();
        m.AnchorMin = m.AnchorMax = new Vector2(0.5f, 1);
        m.AnchoredPosition = new Vector2(0, -150);
        var list = f.Add<AutoScrollView>(v => { v.itemTemplate = f.Template; v.center = m; v.direction = AutoScrollView.Direction.Vertical; });
        list.SetData(Enumerable.Range(0, 5).Cast<object>().ToList());
        // In a vertical strip y runs downwards into negative values and rect.y is the item's top
        // edge. The first centre is at the marker's -150, so its top is -150 + 25 = -125, and each
        // next one lies 50 + 10 = 60 lower.
        Assert.Equal(new[] { -125f, -185f, -245f, -305f, -365f }, list.itemDatas!.Select(r => r.rect.y));
        Assert.Equal(new Vector2(100, 300 + 5 * 60 - 50), f.Content.SizeDelta);
        list.SetSelected(3);
        f.Host.Frames(40);
        // Record 3 is 3 * 60 = 180 below the first, out of a scroll range of 550 - 300 = 250. A
        // normalized position of 1 is the top, hence the subtraction.
        Assert.Equal(1 - 180f / 250f, f.Area.VerticalNormalizedPosition, 3);
        // The marker, in content coordinates, sits on the item's centre.
        Assert.Equal(-330f, list.displayRect.y - 150, 1);
        Assert.True(((ProbeItem)list.itemDatas![3].item!).Selected);
        Assert.Same(list.itemDatas[3], list.Nearest());
    }

    [Fact]
    public void Empty_and_single_lists()
    {
        using var f = new ListFixture(new Vector2(600, 120), new Vector2(100, 80));
        var list = Build(f);
        list.SetData(new List<object>());
        Assert.Empty(list.itemDatas!);
        // With no records there is nothing to be nearest, so callers of Nearest must expect null.
        Assert.Null(list.Nearest());
        list.SetData(new List<object> { "only" });
        f.Host.Frames(40);
        Assert.Same(list.itemDatas![0], list.Nearest());
        Assert.True(((ProbeItem)list.itemDatas[0].item!).Selected);
    }
}

/// <summary>
/// In this list y counts downwards as a positive number, and an entry's localRect is relative to
/// its heading, not to the content. A heading's position therefore moves its entries along with it.
/// </summary>
public class ClassifiedListTests
{
    /// <summary>
    /// A record compares by value, so entries from a fresh AAB() call equal the ones the list was
    /// given.
    /// </summary>
    sealed record Entry(string Classify, string ID) : IClassifyData;

    static DynamicClassifyScrollView Build(ListFixture f) =>
        f.Add<DynamicClassifyScrollView>(v => { v.itemTemplate = f.Template; v.classifyTemplate = f.Second; v.spacing = 10; });

    static ListFixture Fixture(float viewportHeight = 200) => new(new Vector2(300, viewportHeight), new Vector2(300, 80), new Vector2(300, 40));

    static List<IClassifyData> AAB() => [new Entry("A", "a1"), new Entry("A", "a2"), new Entry("B", "b1")];

    static float Y(DynamicClassifyScrollView v, string k) => v.classifyItemRects![k].localRect.y;

    [Fact]
    public void Headings_stack_and_opening_a_group_pushes_the_later_ones()
    {
        using var f = Fixture();
        var list = Build(f);
        list.SetData(AAB());
        // Closed headings stack at a pitch of 40 + 10 = 50.
        Assert.Equal(new[] { 0f, 50f }, new[] { Y(list, "A"), Y(list, "B") });
        // The first entry starts below its heading at 40 + 10 = 50, the second at 50 + 80 + 10 =
        // 140. These places are laid out even while the group is closed.
        Assert.Equal(new[] { 50f, 140f }, list.classifyItemRects!["A"].children.Cast<DynamicClassifyScrollView.ItemRect>().Select(e => e.localRect.y));
        Assert.Equal(new Vector2(300, 90), f.Content.SizeDelta);
        // Closed groups lend no views, even with their entries inside the window.
        Assert.Empty(ListFixture.Shown(list.itemPool!));

        list.ExpandClassify("A");
        // Two entries of 80 + 10 push B down by 180, from 50 to 230. The content then ends with
        // B's own 40, at 270, without spacing after it.
        Assert.Equal(230f, Y(list, "B"));
        Assert.Equal(new Vector2(300, 270), f.Content.SizeDelta);
        Assert.Equal(new object?[] { AAB()[0], AAB()[1] }, ListFixture.Shown(list.itemPool!));
        Assert.True(((ProbeItem)list.classifyItemRects["A"].item!).Selected);
        Assert.Equal(new[] { "A" }, list.selectedClassifys);

        // The same call closes an open group, so ExpandClassify is a toggle and calling it twice
        // restores the first layout.
        list.ExpandClassify("A");
        Assert.Equal(50f, Y(list, "B"));
        Assert.Equal(new Vector2(300, 90), f.Content.SizeDelta);
        Assert.Empty(ListFixture.Shown(list.itemPool!));
        Assert.Empty(list.selectedClassifys);

        list.ExpandClassify("missing");
        Assert.Equal(new Vector2(300, 90), f.Content.SizeDelta);
    }

    [Fact]
    public void A_single_open_group_covers_its_heading_and_entries()
    {
        using var f = Fixture();
        var list = Build(f);
        list.SetData(Enumerable.Range(0, 4).Select(i => (IClassifyData)new Entry("only", "e" + i)).ToList());
        list.ExpandClassify("only");
        Assert.Equal(new Vector2(300, 50 + 4 * 90 - 10), f.Content.SizeDelta);
        // Viewport 200: entries at 50..130 and 140..220 meet it, 230.. does not.
        Assert.Equal(2, ListFixture.Shown(list.itemPool!).Count);
        var e0 = list.classifyItemRects!["only"].GetChild(0)!;
        // An entry's view hangs under its heading's view, so moving the heading carries it along.
        // The layout's 50 downwards becomes -50 here because anchored positions count upwards.
        Assert.Same(list.classifyItemRects["only"].item!.SceneObject, e0.item!.SceneObject.Parent);
        Assert.Equal(new Vector2(0, -50), e0.item.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void Refresh_keeps_open_groups_and_returns_to_the_scroll_position()
    {
        using var f = Fixture();
        var list = Build(f);
        var data = Enumerable.Range(0, 30).Select(i => (IClassifyData)new Entry("C" + i / 10, "e" + i)).ToList();
        list.SetData(data);
        list.ExpandClassify("C1");
        f.Host.Frames(1);
        f.Area.VerticalNormalizedPosition = 0.4f;
        f.Host.Frames(1);
        var before = ListFixture.Shown(list.itemPool!).Cast<Entry>().Select(e => e.ID).OrderBy(x => x).ToList();
        Assert.NotEmpty(before);

        // A new list object with the same entries, so this goes through a full SetData as fresh
        // data would.
        list.SetData(data.ToList());
        Assert.True(list.classifyItemRects!["C1"].isExpand);
        Assert.True(((ProbeItem)list.classifyItemRects["C1"].item!).Selected);
        // The scroll position is checked only after a few frames and to two decimals, not straight
        // after SetData.
        f.Host.Frames(3);
        Assert.Equal(0.4f, f.Area.VerticalNormalizedPosition, 2);
        Assert.Equal(before, ListFixture.Shown(list.itemPool!).Cast<Entry>().Select(e => e.ID).OrderBy(x => x));

        // A group missing from new data stays remembered and opens again when it returns.
        list.SetData(data.Where(e => e.Classify != "C1").ToList());
        Assert.Contains("C1", list.selectedClassifys);
        list.SetData(data);
        Assert.True(list.classifyItemRects["C1"].isExpand);
    }

    [Fact]
    public void Scrolling_lends_views_only_to_entries_in_the_window_and_the_selected_one_is_marked()
    {
        using var f = Fixture(viewportHeight: 300);
        var list = Build(f);
        var data = Enumerable.Range(0, 400).Select(i => (IClassifyData)new Entry("G" + i / 100, "e" + i)).ToList();
        // The selection is given before there is any data, so the list must remember it and mark
        // the entry once a view is lent to it.
        list.SetSelectedData(data[150]);
        list.SetData(data);
        list.ExpandClassify("G1");
        list.ExpandClassify("G3");
        f.Host.Frames(1);
        int maxCopies = 0;
        bool seenSelected = false;
        for (int s = 0; s <= 60; s++)
        {
            f.Area.VerticalNormalizedPosition = 1 - s / 60f;
            var window = list.displayRect;
            window.y = MathF.Max(0, window.y);
            var expected = new List<string>();
            // Works out the visible entries by brute force over all groups, independently of how
            // the list finds them, so that both results can be compared at each of the 61 scroll
            // positions.
            foreach (var h in list.classifyItemRects!.Values)
                foreach (DynamicClassifyScrollView.ItemRect e in h.children)
                {
                    var world = new Rect(h.localRect.x + e.localRect.x, h.localRect.y + e.localRect.y, e.localRect.width, e.localRect.height);
                    // Entries of closed groups still have rectangles that may overlap the window,
                    // so the open state has to be checked as well.
                    if (h.isExpand && world.Overlaps(window)) expected.Add(((Entry)e.data!).ID);
                }
            var shown = ListFixture.Shown(list.itemPool!).Cast<Entry>().Select(e => e.ID).ToList();
            Assert.Equal(expected.OrderBy(x => x), shown.OrderBy(x => x));
            maxCopies = Math.Max(maxCopies, shown.Count);
            // Views change hands while scrolling. One that showed e150 before must not carry its
            // mark to another entry, where Selected has to read null and not merely false.
            foreach (var p in list.itemPool!.getActiveTargets<ProbeItem>())
                Assert.Equal(((Entry)p!.Data!).ID == "e150" ? true : null, p.Selected);
            seenSelected |= shown.Contains("e150");
        }
        // Without this the marking check could pass although e150 never came into the window.
        Assert.True(seenSelected);
        // The pool never made more copies than were needed at one moment, so views are reused and
        // the cost does not grow with the 400 entries.
        Assert.Equal(maxCopies, list.itemPool!.targetlist.Count);
    }

    [Fact]
    public void Over_scrolling_above_the_top_counts_as_the_top_and_null_data_hides_everything()
    {
        using var f = Fixture();
        var list = Build(f);
        list.SetData(AAB());
        list.ExpandClassify("A");
        f.Host.Frames(1);
        // Past the top: the window's y is negative, the entries seen are those at the top.
        f.Area.VerticalNormalizedPosition = 1.3f;
        Assert.True(list.displayRect.y < 0);
        Assert.Equal(2, ListFixture.Shown(list.itemPool!).Count);

        list.SetData(null);
        Assert.Empty(ListFixture.Shown(list.itemPool!));
        Assert.Empty(ListFixture.Shown(list.classifyPool!));
        // Scrolling after null data must not lend views again.
        f.Area.VerticalNormalizedPosition = 1f;
        Assert.Empty(ListFixture.Shown(list.itemPool!));
        // The two headings' layout records remain after null data; only the views are taken back,
        // so a filled classifyItemRects does not mean that anything is shown.
        Assert.Equal(2, list.classifyItemRects!.Count);
    }
}
