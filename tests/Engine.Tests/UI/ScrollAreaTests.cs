/*
 * Checks how a scroll area places its content when positioned, dragged, left to glide or pulled
 * past its end, and how its clip limits hits and drawing. Build puts 1000 high content in a 300
 * high viewport, which leaves 700 units of travel: content Y runs from 0 at the top to 700 at the
 * bottom. The expected values in the tests follow from those sizes. Drags go through the fixture's
 * simulated pointer, and motion after release needs further frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollAreaTests
{
    /// <summary>A 400 x 300 viewport with a 400 x 1000 content list anchored at its top.</summary>
    static (ScrollArea Area, UIRect Content, Button Item) Build(UiFixture ui)
    {
        var area = ui.Add<ScrollArea>("Scroll", Vector2.Zero, new Vector2(400, 300));
        area.AddComponent<Image>();
        area.AddComponent<RectClip>();
        var c = new SceneObject("Content");
        c.SetParent(area.SceneObject);
        var content = c.AddComponent<UIRect>();
        // The anchors stretch the content across the viewport, so a SizeDelta of 0 in x means 400
        // wide. With anchors and pivot at the top edge, an AnchoredPosition.Y of 0 lines the tops
        // up and a positive Y moves towards the end of the list.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        area.Content = content;
        area.Horizontal = false;
        var item = UiFixture.Add<Button>(c, "Item", new Vector2(0, -100), new Vector2(300, 80));
        item.AddComponent<Image>();
        ui.Host.Frames(1);
        return (area, content, item);
    }

    [Fact]
    public void Normalised_position_maps_top_to_one_and_bottom_to_zero()
    {
        using var ui = new UiFixture();
        var (area, content, _) = Build(ui);
        Assert.Equal(1f, area.VerticalNormalizedPosition, 3);
        // Content Y is 700 * (1 - position): 0 gives 700, 0.5 gives 350 and 1.25 gives -175.
        area.VerticalNormalizedPosition = 0f;
        Assert.Equal(700f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, area.VerticalNormalizedPosition, 3);
        area.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.Y, 2);
        // Not clamped: past the top by a quarter of the range.
        area.VerticalNormalizedPosition = 1.25f;
        Assert.Equal(-175f, content.AnchoredPosition.Y, 2);

        var seen = new List<Vector2>();
        area.OnValueChanged.AddListener(seen.Add);
        area.NormalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(0.25f, seen[^1].Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Content_shorter_than_the_view_keeps_its_place_whatever_position_is_set(float value)
    {
        using var ui = new UiFixture();
        var (area, content, _) = Build(ui);
        // 120 in a 300 high view leaves nothing to scroll, so a position has no range to map onto.
        content.SizeDelta = new Vector2(0, 120);
        ui.Host.Frames(1);
        area.VerticalNormalizedPosition = value;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Drag_moves_content_then_inertia_glides_and_stops()
    {
        using var ui = new UiFixture();
        var (area, content, item) = Build(ui);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        // The item's offset of -100 is taken from the viewport's top edge, which is half of 300
        // above the centre.
        var start = ui.Screen(new Vector2(0, -100 + 150));
        ui.Drag(start, start + new Vector2(0, 200), steps: 4);
        // A press that turns into a drag must not click the button as well.
        Assert.Equal(0, clicks);
        float afterDrag = content.AnchoredPosition.Y;
        Assert.True(afterDrag > 150, $"content moved {afterDrag}");
        Assert.True(area.Velocity.Y > 0);
        ui.Host.Frames(30);
        float glided = content.AnchoredPosition.Y;
        Assert.True(glided > afterDrag + 20, $"{glided} after {afterDrag}");
        // 600 frames are ten seconds at 60 a second, enough for the glide to die out. The range
        // check allows half a unit of slack at both ends of 0 to 700.
        ui.Host.Frames(600);
        Assert.Equal(Vector2.Zero, area.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 700.5f);
    }

    [Fact]
    public void Elastic_overscroll_resists_and_springs_back()
    {
        using var ui = new UiFixture();
        var (area, content, _) = Build(ui);
        var start = ui.Screen(Vector2.Zero);
        // Pull down past the top by 200 px of pointer movement.
        ui.Drag(start, start - new Vector2(0, 200), steps: 4, release: false);
        // Read with the button still held, before the release lets the content spring back.
        float pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -200, $"rubber band gives less than the pointer: {pulled}");
        ui.Input.MouseUp();
        ui.Host.Frames(1);
        // Waits at most 120 frames and stops early once within half a unit, which the check below
        // rounds to 0.
        for (int i = 0; i < 120 && MathF.Abs(content.AnchoredPosition.Y) > 0.5f; i++) ui.Host.Frames(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);

        // Clamped areas never go past the ends.
        area.MovementType = MovementType.Clamped;
        ui.Drag(start, start - new Vector2(0, 200), steps: 4, release: false);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        ui.Input.MouseUp();
        ui.Host.Frames(1);
    }

    [Fact]
    public void Clipping_hides_and_blocks_content_outside_the_viewport()
    {
        using var ui = new UiFixture();
        var (area, content, item) = Build(ui);
        ui.Host.Renderer.RecordCalls = true;
        ui.Host.Frames(1);
        Assert.All(ui.Host.Renderer.Calls, c => Assert.NotNull(c.Scissor));
        // Scroll the item out of the viewport: no hit there, and it is culled from drawing.
        area.VerticalNormalizedPosition = 0;
        ui.Host.Frames(1);
        var hits = new List<RaycastResult>();
        var itemScreen = UIUtility.LocalPointToScreenPoint(item.GetComponent<UIRect>()!, Vector2.Zero, null);
        // In screen pixels the viewport's centre is at 360 and its top edge 150 higher, so above
        // 510 the item is outside.
        Assert.True(itemScreen.Y > 360 + 150, $"item at {itemScreen}");
        UISystem.Raycast(itemScreen, hits);
        Assert.DoesNotContain(hits, h => h.SceneObject == item.SceneObject);
        // One quad is left, the viewport's own image.
        Assert.Equal(1, DrawStatistics.Batches);
        Assert.Equal(2, DrawStatistics.Triangles);
    }
}
