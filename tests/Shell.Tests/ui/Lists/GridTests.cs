/*
 * Checks that a recycling grid works out its rows, columns, offsets and cell rectangles from
 * viewport, padding and data count, and lends views to the cells near the viewport. Each grid test
 * builds a ListFixture, wires a grid through the Grid helper, calls Init or SetData, then reads
 * the grid's state or the pool's active views. Cells are 100 by 100 and repeat every 108 on both
 * axes, which is where the expected rectangles come from. The last test stands apart: it covers
 * EmptyGraphic with a rebuild counter and a simulated click.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Shell.Tests.Lists;

public class GridTests
{
    /// <summary>
    /// Adds the grid to the content while the area above it is still inactive, and activates the
    /// area once the fields are set, so that start-up code finds them filled in. A null padding
    /// becomes an all-zero one. Init and SetData are left to the test.
    /// </summary>
    static DynamicGridLayoutGroup Grid(ListFixture f, DynamicGridLayoutGroup.Direction d, TextAnchor align = TextAnchor.UpperLeft, RectOffset? pad = null)
    {
        var g = f.Content.SceneObject.AddComponent<DynamicGridLayoutGroup>();
        g.scrollRect = f.Area;
        g.itemTemplate = f.Template;
        g.direction = d;
        g.alignment = align;
        g.Padding = pad ?? new RectOffset();
        f.Area.SceneObject.SetActive(true);
        return g;
    }

    static List<object> Numbers(int n) => Enumerable.Range(0, n).Cast<object>().ToList();

    /// <summary>
    /// Four columns come from whole steps of 108 in a width of 500. They take 4 * 108 - 8 = 424,
    /// leaving 76 for right alignment and 38 for centre; with 10 of padding on both sides, 480 -
    /// 424 = 56. In the horizontal cases a height of 316 gives 2 rows taking 208, so the offset is
    /// 108 at the bottom and 54 in the middle.
    /// </summary>
    [Theory]
    // direction, viewport w, h, padding left, right, top, bottom, alignment, rows, columns, offset x, y
    [InlineData(1, 500, 300, 0, 0, 0, 0, 0, 0, 4, 0, 0)]
    [InlineData(1, 500, 300, 0, 0, 0, 0, 4, 0, 4, 38, 0)]     // centre
    [InlineData(1, 500, 300, 0, 0, 0, 0, 8, 0, 4, 76, 0)]     // right
    [InlineData(1, 500, 300, 0, 0, 0, 0, 9, 0, 4, 0, 0)]      // out of range counts as left
    [InlineData(1, 500, 300, 10, 10, 0, 0, 2, 0, 4, 56, 0)]
    [InlineData(0, 500, 316, 0, 0, 0, 0, 0, 2, 0, 0, 0)]      // three rows would fit exactly, two are used
    [InlineData(0, 500, 316, 0, 0, 0, 0, 4, 2, 0, 0, 54)]
    [InlineData(0, 500, 316, 0, 0, 0, 0, 7, 2, 0, 0, 108)]
    [InlineData(0, 500, 316, 0, 0, 0, 0, 2, 2, 0, 0, 0)]      // only the cross-axis part counts
    public void Grid_dimensions_and_alignment_follow_viewport_cell_spacing_and_margins(
        int dir, float w, float h, int l, int r, int t, int b, int align, int rows, int cols, float ox, float oy)
    {
        using var f = new ListFixture(new Vector2(w, h), new Vector2(40, 40));
        var g = Grid(f, (DynamicGridLayoutGroup.Direction)dir, (TextAnchor)align, new RectOffset(l, r, t, b));
        // No data is set, so the count along the scroll axis stays 0 and only the cross-axis count
        // is filled in.
        g.Init();
        Assert.Equal(new Vector2(rows, cols), g.gride);
        Assert.Equal(new Vector2(ox, oy), g.offset);
        Assert.Equal(new Vector2(100, 100), f.Template.Rect.size);  // the cell size is forced onto the template
    }

    [Fact]
    public void Cells_fill_rows_or_columns_and_size_the_content()
    {
        using var f = new ListFixture(new Vector2(500, 300), new Vector2(40, 40));
        var g = Grid(f, DynamicGridLayoutGroup.Direction.Vertical);
        g.SetData(Numbers(10));
        Assert.Equal(new Vector2(3, 4), g.gride);
        // Index 5 in 4 columns is row 5 / 4 = 1 and column 5 % 4 = 1; y is negative because rows
        // run down from the top.
        Assert.Equal(new Rect(108, -108, 100, 100), g.itemList![5].rect);
        // Ten cells need 3 rows, and the last row keeps its trailing 8 of spacing: 3 * 108 = 324.
        Assert.Equal(324f, f.Content.Rect.height);
        Assert.Equal(500f, f.Content.Rect.width);  // stretched across the viewport

        using var h = new ListFixture(new Vector2(500, 316), new Vector2(40, 40));
        var gh = Grid(h, DynamicGridLayoutGroup.Direction.Horizontal);
        gh.SetData(Numbers(5));
        Assert.Equal(new Vector2(2, 3), gh.gride);
        Assert.Equal(new Rect(108, -108, 100, 100), gh.itemList![3].rect);  // column 1, row 1
        Assert.Equal(324f, h.Content.Rect.width);
        gh.SetData(Numbers(7));
        Assert.Equal(new Vector2(2, 4), gh.gride);
    }

    [Fact]
    public void Lending_window_is_the_viewport_grown_about_its_centre_and_lent_cells_stay_untouched()
    {
        using var f = new ListFixture(new Vector2(500, 300), new Vector2(40, 40));
        var g = Grid(f, DynamicGridLayoutGroup.Direction.Vertical, TextAnchor.UpperCenter, new RectOffset(5, 5, 7, 0));
        g.SetData(Numbers(1000));
        // The window has twice the viewport's size and the same centre, so it reaches 250 past
        // each side and 150 past top and bottom.
        Assert.Equal(new Rect(-250, 150, 1000, 600), g.LendingWindow);
        // Rows reaching 450 below the top (the window's bottom edge) get views: rows 0..4, 4 columns.
        Assert.Equal(20, ListFixture.Shown(g.itemPool!).Count);
        var cell = g.itemList![5];
        var view = (ProbeItem)cell.item!;
        // Offset and padding are added to the column step: the free width is 490 - 424 = 66, the
        // centred offset 33, so x is 33 + 108 + 5 = 146.
        Assert.Equal(new Vector2(g.offset.X + 108 + 5, -108 - 7), view.GetComponent<UIRect>()!.AnchoredPosition);
        f.Host.Frames(1);
        // This scrolls about 133 units down 250 rows, which leaves row 1 inside the window, so its
        // view must be neither swapped nor given its data again.
        f.Area.VerticalNormalizedPosition = 0.995f;
        Assert.Same(view, cell.item);
        Assert.Equal(1, view.DataCalls);
    }

    [Theory]
    [InlineData(DynamicGridLayoutGroup.Direction.Vertical)]
    [InlineData(DynamicGridLayoutGroup.Direction.Horizontal)]
    public void Scrolling_end_to_end_keeps_the_views_at_the_lending_window(DynamicGridLayoutGroup.Direction d)
    {
        using var f = new ListFixture(new Vector2(500, 316), new Vector2(40, 40));
        var g = Grid(f, d);
        var data = Numbers(1000);
        // The selection is set before any data exists, so the grid has to remember it and apply it
        // whenever entry 500 gets a view.
        g.SetSelectedData(data[500]);
        g.SetData(data);
        f.Host.Frames(1);
        int max = 0;
        var rng = new Random(3);
        var positions = Enumerable.Range(0, 81).Select(i => i / 80f).Concat(Enumerable.Range(0, 30).Select(_ => (float)rng.NextDouble()));
        foreach (var p in positions)
        {
            // Vertical position 1 is the top, so 1 - p makes p run from the start in both
            // directions.
            if (d == DynamicGridLayoutGroup.Direction.Vertical) f.Area.VerticalNormalizedPosition = 1 - p;
            else f.Area.HorizontalNormalizedPosition = p;
            var w = g.LendingWindow;
            // Tests every record as a reference. The result is in data order while the pool's
            // order depends on reuse, so the shown values are sorted before the comparison.
            var expected = g.itemList!.Where(c => RecyclingStrip.Meets(c.rect, w)).Select(c => c.data).ToList();
            var shown = ListFixture.Shown(g.itemPool!).OrderBy(x => (int)x!).ToList();
            Assert.Equal(expected, shown);
            max = Math.Max(max, shown.Count);
            // ProbeItem.SetData resets Selected to null, so null means the view has not been told
            // about selection since it last got data.
            foreach (var v in g.itemPool!.getActiveTargets<ProbeItem>())
                Assert.Equal(Equals(v!.Data, 500) ? true : null, v.Selected);
        }
        // Holds only if views leaving the window go back to the pool before new ones are lent;
        // otherwise a jump would create extra copies.
        Assert.Equal(max, g.itemPool!.targetlist.Count);
    }

    [Fact]
    public void Data_shrinking_under_the_scroll_position_and_empty_data()
    {
        using var f = new ListFixture(new Vector2(500, 300), new Vector2(40, 40));
        var g = Grid(f, DynamicGridLayoutGroup.Direction.Vertical);
        g.SetData(Numbers(1000));
        f.Host.Frames(1);
        // Goes to the end of 250 rows; the 30 entries set next need only 8, so this position lies
        // far beyond the new content.
        f.Area.VerticalNormalizedPosition = 0;
        g.SetData(Numbers(30));
        f.Host.Frames(120);  // the scroll area springs back inside the shorter content
        var w = g.LendingWindow;
        var expected = g.itemList!.Where(c => RecyclingStrip.Meets(c.rect, w)).Select(c => c.data).ToList();
        // Without this, two empty lists would pass the comparison below.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, ListFixture.Shown(g.itemPool!).OrderBy(x => (int)x!).ToList());

        g.SetData(new List<object>());
        Assert.Empty(ListFixture.Shown(g.itemPool!));
        // The column count depends on the viewport alone, so it stays 4 when no rows are left.
        Assert.Equal(new Vector2(0, 4), g.gride);
        g.SetData(Numbers(1));
        f.Host.Frames(120);
        Assert.Single(ListFixture.Shown(g.itemPool!));
        g.SetData(null);
        Assert.Empty(ListFixture.Shown(g.itemPool!));
        // Records must let go of their views too, since a pooled view can be lent to another
        // record later.
        Assert.All(g.itemList!, c => Assert.Null(c.item));
    }

    [Fact]
    public void Init_twice_adds_one_pool_and_one_listener()
    {
        using var f = new ListFixture(new Vector2(500, 300), new Vector2(40, 40));
        var g = Grid(f, DynamicGridLayoutGroup.Direction.Vertical);
        g.Init();
        // A second listener would handle each scroll change twice, so repeating Init must add
        // nothing.
        g.Init();
        Assert.Single(f.Content.SceneObject.GetComponents<GameObjectPool>());
        Assert.Equal(1, f.Area.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_viewport_narrower_than_a_cell_still_lays_out_one_column()
    {
        using var f = new ListFixture(new Vector2(60, 300), new Vector2(40, 40));
        var g = Grid(f, DynamicGridLayoutGroup.Direction.Vertical);
        g.SetData(Numbers(3));
        // No whole step of 108 fits in 60, so the column count is held at 1 and index 2 lands in
        // row 2, at -2 * 108 = -216.
        Assert.Equal(new Rect(0, -216, 100, 100), g.itemList![2].rect);
        Assert.Equal(new Vector2(3, 1), g.gride);
    }

    [Fact]
    public void Empty_graphic_draws_nothing_ignores_rebuilds_and_still_takes_hits()
    {
        using var f = new ListFixture(new Vector2(200, 200), new Vector2(40, 40));
        f.Area.SceneObject.SetActive(true);
        var o = new SceneObject("Hit");
        o.SetParent(f.Area.SceneObject.Parent!);
        var rt = o.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(300, 300);
        var g = o.AddComponent<EmptyGraphic>();
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Frames(2);
        // These changes would make an ordinary graphic rebuild in the next frame; here the counter
        // must stay at 0.
        g.SetVerticesDirty();
        g.SetMaterialDirty();
        g.Color = Color.Red;
        f.Host.Frames(1);
        Assert.Equal(0, DrawStatistics.MeshRebuilds);
        f.Host.Input.MousePosition = f.Centre;
        f.Host.Frames(1);
        // Press and release each get a frame, so the input module sees two separate changes and
        // turns them into one click.
        f.Host.Input.MouseDown();
        f.Host.Frames(1);
        f.Host.Input.MouseUp();
        f.Host.Frames(1);
        Assert.Equal(1, clicks);
    }
}
