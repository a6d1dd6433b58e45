/*
 * Checks UI parts that decide for themselves which pointer input they accept: masks with a hole,
 * an image clickable inside a polygon, and a scroll view that zooms by pinch or wheel. Helpers
 * build a small scene inside the test's own UiFixture and run a frame so that the components can
 * pick up their targets. The tests then feed in clicks, touches or wheel notches, advance frames
 * and read back state. Positions passed through ui.Screen are measured from the canvas centre,
 * while touches and the wheel pointer are given directly in screen pixels, where that centre is
 * (640, 360).
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Controls;

public class MaskAndZoomTests
{
    /// <summary>A full-screen mask over a button of 200 x 100 at the centre.</summary>
    static (HollowOutMask Mask, Button Under, List<string> Clicks) Spotlight(UiFixture ui, HollowOutMask.MeshType mesh)
    {
        var clicks = new List<string>();
        var under = ui.Add<Button>("Under", Vector2.Zero, new Vector2(200, 100));
        under.AddComponent<Image>();
        under.OnClick.AddListener(() => clicks.Add("under"));
        // A control that the hole does not reach: it covers y from 150 to 250, so a click at (0,
        // 200) would land here if the mask let it by.
        var back = ui.Add<Button>("Back", new Vector2(0, 200), new Vector2(200, 100));
        back.AddComponent<Image>();
        back.OnClick.AddListener(() => clicks.Add("back"));
        // Added after both buttons and as large as the canvas, so it lies over them and gets the
        // first say on each click.
        var mask = ui.Add<HollowOutMask>("Mask", Vector2.Zero, new Vector2(1280, 720));
        mask.mesh = mesh;
        mask.Color = new Color(0, 0, 0, 0.6f);
        mask.target = under.UIRect();
        // The mask takes over the target's rectangle during a frame; without this one the hole
        // would not yet be at (-100, -50) to (100, 50).
        ui.Host.Frames(1);
        return (mask, under, clicks);
    }

    [Theory]
    // canvas point, passes through the hole
    [InlineData(0f, 0f, true)]
    [InlineData(99f, 49f, true)]
    [InlineData(100f, 50f, true)]     // the corner itself is in the hole
    [InlineData(101f, 0f, false)]
    [InlineData(0f, 60f, false)]      // inside the drawn circle (radius 100) but outside the rectangle
    [InlineData(0f, 200f, false)]     // over another button
    public void Clicks_pass_only_through_the_hole(float x, float y, bool through)
    {
        // Both shapes share one expectation because the hit test goes by the target's rectangle;
        // the shape changes what is drawn, not what is clickable.
        foreach (var mesh in new[] { HollowOutMask.MeshType.Rectangle, HollowOutMask.MeshType.Circle })
        {
            // A fresh fixture per shape keeps the click list and the switched-off ray test of one
            // pass out of the next.
            using var ui = new UiFixture();
            var (mask, _, clicks) = Spotlight(ui, mesh);
            var screen = ui.Screen(new Vector2(x, y));
            // A valid location means that the mask itself takes the pointer, hence the negation:
            // true blocks the click, false lets it fall through.
            Assert.Equal(!through, mask.IsRaycastLocationValid(screen, null));
            ui.Click(screen);
            // At (0, 200) the empty list proves that the mask swallowed a click meant for Back. At
            // (0, 60) no button lies beneath, so there the assertion above carries the proof.
            Assert.Equal(through && x <= 100 && y <= 50 ? ["under"] : [], clicks);

            // With the ray test off, the mask catches the hole too.
            mask.isRaycast = false;
            Assert.True(mask.IsRaycastLocationValid(screen, null));
        }
    }

    [Fact]
    public void Hole_follows_the_target_and_falls_back_to_the_set_rectangle()
    {
        using var ui = new UiFixture();
        // Capturing starts before Spotlight so that the frame run in there is counted too. Four
        // frames then yield a single log line, which shows that an unmoved target is not processed
        // again each frame.
        using var log = new LogCapture(allThreads: true);
        var (mask, under, clicks) = Spotlight(ui, HollowOutMask.MeshType.Circle);
        Assert.Equal(Rect.MinMax(-100, -50, 100, 50), mask.rect);
        ui.Host.Frames(3);
        Assert.Single(log.Lines, l => l.Text == "刷新");

        // Circle: four corners and twenty points of radius 100 starting at the top, 24 triangles.
        var vh = Mesh(mask);
        Assert.Equal(24, vh.CurrentVertCount);
        Assert.Equal(24 * 3, vh.CurrentIndexCount);
        // Vertices 0 to 3 belong to the mask's outer edge, beginning at its top right corner, half
        // of 1280 x 720. The circle starts at index 4; twenty points are 18 degrees apart, so
        // index 9 is five steps or 90 degrees on, at x = 100.
        Assert.Equal(new Vector2(640, 360), vh.GetVertex(0).Position);
        Assert.Equal(new Vector2(0, 100), vh.GetVertex(4).Position);
        Assert.Equal(100, vh.GetVertex(9).Position.X, 3);

        // The set rectangle counts once the target is inactive, and the frame lets the mask notice
        // that. It spans (300, 100) to (350, 140), so (325, 120) is its middle, while the old hole
        // at the centre blocks again.
        mask.SetRect(new Rect(300, 100, 50, 40));
        under.SceneObject.SetActive(false);
        ui.Host.Frames(1);
        Assert.Equal(new Rect(300, 100, 50, 40), mask.rect);
        Assert.True(mask.IsRaycastLocationValid(ui.Screen(Vector2.Zero), null));
        Assert.False(mask.IsRaycastLocationValid(ui.Screen(new Vector2(325, 120)), null));

        mask.mesh = HollowOutMask.MeshType.Rectangle;
        vh = Mesh(mask);
        // Four outer corners plus four of the hole. The hole's corners run from top right at index
        // 4 to top left at index 7.
        Assert.Equal(8, vh.CurrentVertCount);
        Assert.Equal(new Vector2(350, 140), vh.GetVertex(4).Position);
        Assert.Equal(new Vector2(300, 140), vh.GetVertex(7).Position);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Builds the graphic's mesh on demand, without waiting for a redraw. The method is not public
    /// and is looked up by name on the runtime type, so renaming it or changing its parameters
    /// fails here at run time, not at compile time.
    /// </summary>
    static VertexHelper Mesh(Graphic g)
    {
        var vh = new VertexHelper();
        g.GetType().GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(g, [vh]);
        return vh;
    }

    [Fact]
    public void Second_mask_lets_clicks_through_over_either_target()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Image>("A", new Vector2(-300, 0), new Vector2(100, 100));
        var b = ui.Add<Image>("B", new Vector2(300, 0), new Vector2(100, 100));
        var mask = ui.Add<HollowOutMask2>("Mask2", Vector2.Zero, new Vector2(1280, 720));
        ui.Host.Frames(1);
        // Probes along y = 0. A covers x from -350 to -250 and B from 250 to 350, so 0 lies
        // between them. No frame runs between the steps below, so the mask must read its targets
        // at the moment it is asked.
        bool Hits(float x) => mask.IsRaycastLocationValid(ui.Screen(new Vector2(x, 0)), null);

        Assert.True(Hits(300));                 // no targets: everything hits
        mask.target2 = b.UIRect();
        Assert.False(Hits(300));
        Assert.True(Hits(-300));
        mask.target = a.UIRect();
        Assert.False(Hits(-300));
        Assert.True(Hits(0));
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        Assert.True(Hits(-300));                // neither active
        b.SceneObject.SetActive(true);
        Assert.False(Hits(300));
        Assert.False(Hits(-300));               // one target active: the inactive one's rectangle lets clicks through too
        Assert.True(Hits(0));
        mask.isRaycast = false;
        Assert.True(Hits(300));
    }

    [Theory]
    // An L shape (concave) in a 200 x 200 image: the notch at the top right is outside.
    [InlineData(-50f, -50f, true)]
    [InlineData(50f, -50f, true)]
    [InlineData(-50f, 50f, true)]
    [InlineData(50f, 50f, false)]       // the notch
    [InlineData(0f, 0f, true)]          // the inner corner, on the edge
    [InlineData(-100f, -100f, true)]    // outer corner
    [InlineData(150f, 0f, false)]       // outside the image bounds
    public void Polygon_image_takes_clicks_inside_its_polygon_only(float x, float y, bool hit)
    {
        using var ui = new UiFixture();
        var area = ui.Add<UIPolygonImage>("Area", Vector2.Zero, new Vector2(200, 200));
        Assert.False(area.IsRaycastLocationValid(ui.Screen(Vector2.Zero), null));  // no polygon yet
        // The points go round the outline in order. (50, 50) is within the image bounds but has
        // both x and y above 0, which is the corner cut out of the square.
        area.AddComponent<PolygonCollider2D>().Points =
            [new(-100, -100), new(100, -100), new(100, 0), new(0, 0), new(0, 100), new(-100, 100)];
        var clicks = 0;
        var button = area.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Frames(1);
        Assert.Equal(hit, area.IsRaycastLocationValid(ui.Screen(new Vector2(x, y)), null));
        ui.Click(ui.Screen(new Vector2(x, y)));
        Assert.Equal(hit ? 1 : 0, clicks);
        // The area generates no vertices: it is an invisible click surface, and the button on the
        // same object relies on its hit test.
        Assert.Equal(0, Mesh(area).CurrentVertCount);
    }

    /// <summary>A zoom view: viewport 1080 x 1920 over content 2160 x 2400 with two markers.</summary>
    static (ZoomContent Zoom, ZoomScrollRect Scroll, UIRect Content, SceneObject[] Markers) ZoomView(UiFixture ui)
    {
        var scroll = ui.Add<ZoomScrollRect>("Scroll", Vector2.Zero, new Vector2(1080, 1920));
        scroll.AddComponent<Image>();
        var content = UiFixture.Add<UIRect>(scroll.SceneObject, "Content", Vector2.Zero, new Vector2(2160, 2400));
        var markers = UiFixture.Add<UIRect>(content.SceneObject, "Markers", Vector2.Zero, new Vector2(2160, 2400));
        var m1 = UiFixture.Add<Image>(markers.SceneObject, "M1", new Vector2(100, 0), new Vector2(40, 40)).SceneObject;
        var m2 = UiFixture.Add<Image>(markers.SceneObject, "M2", new Vector2(-100, 0), new Vector2(40, 40)).SceneObject;
        scroll.Content = content;
        var zoom = scroll.AddComponent<ZoomContent>();
        zoom.scrollRect = scroll;
        // The list holds parents: it is the children of Markers, M1 and M2, that are scaled
        // against the zoom, not Markers itself.
        zoom.scaleChildrenSizes = [markers];
        ui.Host.Frames(1);
        return (zoom, scroll, content, [m1, m2]);
    }

    /// <summary>
    /// Places two touches level with each other, the given number of pixels apart around the screen
    /// centre, and runs one frame so that the phase is processed. Any count above 2 adds one finger
    /// 100 pixels off the centre.
    /// </summary>
    static void Fingers(UiFixture ui, float distance, TouchPhase phase, int count = 2)
    {
        var c = new Vector2(640, 360);
        ui.Input.AddTouch(0, c - new Vector2(distance / 2, 0), phase);
        ui.Input.AddTouch(1, c + new Vector2(distance / 2, 0), phase);
        if (count > 2) ui.Input.AddTouch(2, c + new Vector2(0, 100), phase);
        ui.Host.Frames(1);
    }

    [Fact]
    public void Pinch_scales_between_filling_the_viewport_and_the_maximum()
    {
        using var ui = new UiFixture();
        var (zoom, _, content, markers) = ZoomView(ui);
        // Filling the height takes 1920 / 2400 = 0.8 and filling the width 1080 / 2160 = 0.5. The
        // larger one wins, since 0.5 would leave the viewport's height partly empty.
        Assert.Equal(0.8f, zoom.minScale, 5);

        // Scale is the starting scale times current distance over starting distance: 300 / 200
        // gives 1.5 and 400 / 200 gives 2. At 600 the result would be 3 and is held at 2, where
        // markers get 1 / 2 to keep their apparent size.
        Fingers(ui, 200, TouchPhase.Began);
        Fingers(ui, 300, TouchPhase.Moved);
        Assert.Equal(1.5f, zoom.scale, 4);
        Fingers(ui, 400, TouchPhase.Moved);
        Assert.Equal(2f, zoom.scale, 4);
        Fingers(ui, 600, TouchPhase.Moved);
        Assert.Equal(2f, zoom.scale, 4);
        Assert.Equal(new Vector3(2), content.SceneObject.LocalScale);
        Assert.All(markers, m => Assert.Equal(new Vector3(0.5f), m.LocalScale));

        // Three fingers neither zoom nor restart the pinch.
        Fingers(ui, 100, TouchPhase.Began, count: 3);
        Fingers(ui, 50, TouchPhase.Moved, count: 3);
        Assert.Equal(2f, zoom.scale, 4);
        // Back to two: still measured against the first pinch (200 px apart at scale 1).
        Fingers(ui, 200, TouchPhase.Moved);
        Assert.Equal(1f, zoom.scale, 4);

        // Squeezing stops at the viewport-filling minimum; markers then shrink with the content.
        Fingers(ui, 400, TouchPhase.Began);
        // 10 / 400 would give 0.025, so the lower limit applies. The markers' counter-scale stops
        // at 1 instead of rising to 1 / 0.8 = 1.25.
        Fingers(ui, 10, TouchPhase.Moved);
        Assert.Equal(0.8f, zoom.scale, 4);
        Assert.All(markers, m => Assert.Equal(new Vector3(1), m.LocalScale));

        // Fingers that start on one spot wait until they are apart instead of jumping to the maximum.
        Fingers(ui, 0, TouchPhase.Began);
        // A starting distance of 0 cannot serve as a divisor, so the first real gap, 20, becomes
        // the reference at scale 0.8. Then 40 / 20 doubles it to 1.6.
        Fingers(ui, 20, TouchPhase.Moved);
        Assert.Equal(0.8f, zoom.scale, 4);
        Fingers(ui, 40, TouchPhase.Moved);
        Assert.Equal(1.6f, zoom.scale, 4);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_within_the_limits()
    {
        using var ui = new UiFixture();
        var (zoom, _, content, markers) = ZoomView(ui);
        // The content point under the pointer, before and after each notch, stays under the pointer.
        var pointer = new Vector2(640 + 300, 360 + 200);
        ui.Input.MousePosition = pointer;
        ui.Host.Frames(1);
        // Gives the pointer in the content's own coordinates, which do not change with its scale,
        // so an equal result means the same spot of the content is under the pointer.
        Vector2 Under() { UIUtility.ScreenPointToLocalPointInRectangle(content, pointer, null, out var p); return p; }
        var before = Under();
        // Each notch multiplies the scale by 1.15, and the steps build on one another: one notch,
        // then two more make 1.15 cubed, about 1.52. The last two overshoot and end at the limits,
        // where the pointer position is not compared.
        foreach (var (notches, scale) in new[] { (1f, 1.15f), (2f, 1.15f * 1.15f * 1.15f), (10f, 2f), (-30f, 0.8f) })
        {
            ui.Input.Scroll(new Vector2(0, notches));
            ui.Host.Frames(2);
            Assert.Equal(scale, zoom.scale, 3);
            Assert.Equal(new Vector3(scale), content.SceneObject.LocalScale);
            if (scale < 2f && scale > 0.8f)
            {
                var after = Under();
                Assert.Equal(before.X, after.X, 0);
                Assert.Equal(before.Y, after.Y, 0);
            }
        }
        Assert.All(markers, m => Assert.Equal(new Vector3(1), m.LocalScale));
    }

    [Fact]
    public void Scrolling_stops_once_a_second_finger_joins_the_drag()
    {
        using var ui = new UiFixture();
        var (zoom, scroll, content, _) = ZoomView(ui);
        // Pinch zooming is switched off so that any movement of the content comes from the scroll
        // view alone.
        zoom.Enabled = false;
        var start = new Vector2(640, 360);

        // One finger scrolls.
        ui.Input.AddTouch(0, start, TouchPhase.Began); ui.Host.Frames(1);
        for (int i = 1; i <= 4; i++) { ui.Input.AddTouch(0, start + new Vector2(0, 30 * i), TouchPhase.Moved); ui.Host.Frames(1); }
        Assert.True(content.AnchoredPosition.Y > 50);
        Assert.False(scroll.isZoom);

        // A second finger: the drag stops scrolling, and stays stopped after it lifts.
        var at = content.AnchoredPosition;
        // The first finger keeps moving, from 120 up to 290 pixels, while the second comes and
        // goes. If scrolling resumed, the content would leave the position stored above.
        ui.Input.AddTouch(0, start + new Vector2(0, 150), TouchPhase.Moved);
        ui.Input.AddTouch(1, start + new Vector2(300, 0), TouchPhase.Began);
        ui.Host.Frames(1);
        ui.Input.AddTouch(0, start + new Vector2(0, 200), TouchPhase.Moved);
        ui.Input.AddTouch(1, start + new Vector2(300, 0), TouchPhase.Ended);
        ui.Host.Frames(1);
        for (int i = 1; i <= 3; i++) { ui.Input.AddTouch(0, start + new Vector2(0, 200 + 30 * i), TouchPhase.Moved); ui.Host.Frames(1); }
        Assert.True(scroll.isZoom);
        Assert.Equal(at.Y, content.AnchoredPosition.Y, 0);
        ui.Input.AddTouch(0, start + new Vector2(0, 290), TouchPhase.Ended); ui.Host.Frames(1);

        // A new one-finger drag scrolls again.
        ui.Input.AddTouch(0, start, TouchPhase.Began); ui.Host.Frames(1);
        for (int i = 1; i <= 4; i++) { ui.Input.AddTouch(0, start + new Vector2(0, -30 * i), TouchPhase.Moved); ui.Host.Frames(1); }
        // The flag outlives the second finger and is cleared by the next one-finger drag, so it
        // must be read here after that drag has begun.
        Assert.False(scroll.isZoom);
        Assert.True(content.AnchoredPosition.Y < at.Y - 50);
    }
}

static class UiTestExtensions
{
    /// <summary>
    /// Shortcut from any component to the rectangle on its scene object. The null-forgiving mark
    /// adds no check, so use it on objects known to have a UIRect.
    /// </summary>
    public static UIRect UIRect(this Component c) => c.SceneObject.GetComponent<UIRect>()!;
}
