/*
 * Checks UI geometry against numbers worked out by hand: rectangles resolved from anchors, pivots
 * and offsets, canvas scaling, safe-area insets, and conversion between screen and local points.
 * The tests build a small tree with UiFixture, or with a bare HeadlessHost and a camera, set
 * properties, and call Frames(1) so that layout carries the change into positions and sizes. Y
 * grows upwards, so a negative anchored Y lies below its anchor. Two theories take their rows from
 * static tables that state inputs and expected results side by side.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // Parent rect: 400 x 200, pivot at its centre, so its local rect runs (-200,-100)..(200,100).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => local rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(0, 0, 100, 50), new(-190, -80) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new Rect(0, -50, 100, 50), new(-190, 80) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(100, 50), new Rect(-100, -50, 100, 50), new(200, 100) },
        // Stretch over the parent with zero offsets: the parent's size, centred.
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -100, 400, 200), Vector2.Zero },
        // Stretch with insets of 10 on every side.
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(-190, -90, 380, 180), Vector2.Zero },
        // Horizontal stretch along the top edge, 30 high, pivot at the top.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 30), new Rect(-200, -30, 400, 30), new(0, 100) },
        // Vertical stretch on the left edge, 40 wide with pivot (0, 0.5).
        { new(0, 0), new(0, 1), new(0, 0.5f), new(5, 0), new(40, 0), new Rect(0, -100, 40, 200), new(-195, 0) },
        // Pivot off-centre inside centre anchors.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.75f), new(10, 10), new(100, 40), new Rect(-25, -30, 100, 40), new(10, 10) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus sizeDelta, and the rectangle starts at
    /// minus pivot times size. The position is the parent's lower-left corner, plus the point the
    /// pivot picks between the anchors, plus anchoredPosition. For the left-edge row: width 0 + 40,
    /// height 200 + 0, rectangle from (0, -100), position x = -200 + 5 = -195 and y = -100 + 0.5 *
    /// 200 = 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_resolve_against_the_parent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expectRect, Vector2 expectLocal)
    {
        using var ui = new UiFixture();
        var parent = ui.Add<UIRect>("Parent", Vector2.Zero, new Vector2(400, 200));
        var child = new SceneObject("Child");
        child.SetParent(parent.SceneObject);
        var rt = child.AddComponent<UIRect>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;

        // Rect must be right as soon as the properties are set, without a frame; the scene
        // object's LocalPosition is checked only after a layout.
        Assert.Equal(expectRect, rt.Rect);
        ui.Host.Frames(1);
        Assert.Equal(expectLocal, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void Offsets_size_along_anchors_and_parent_resize_follow()
    {
        using var ui = new UiFixture();
        var parent = ui.Add<UIRect>("Parent", Vector2.Zero, new Vector2(400, 200));
        var o = new SceneObject("Child");
        o.SetParent(parent.SceneObject);
        var rt = o.AddComponent<UIRect>();
        rt.StretchToParent();
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        // OffsetMin is measured from the lower-left anchor and OffsetMax from the upper-right one,
        // so positive and negative values here both shrink the child: 400 - 10 - 30 = 360 wide and
        // 200 - 20 - 40 = 140 high.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(Rect.MinMax(-190, -80, 170, 60).size, rt.Rect.size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // The stretched child follows its parent's size on the next layout.
        parent.SizeDelta = new Vector2(600, 300);
        ui.Host.Frames(1);
        // The offsets stay fixed while the parent grows: 600 - 40 = 560 and 300 - 60 = 240.
        Assert.Equal(new Vector2(560, 240), rt.Rect.size);

        // With both anchors on one point the parent's size no longer contributes. Each call below
        // sets one axis, and the final check shows that the second leaves the first alone.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 123);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, 45);
        Assert.Equal(new Vector2(123, 45), rt.Rect.size);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_and_the_scaler_matches_height()
    {
        using var ui = new UiFixture(1920, 1080);
        var scaler = ui.Canvas.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Weight 1 looks at height only: 1080 / 720 = 1.5, and the canvas measures the screen
        // divided by that scale, 1280 x 720.
        scaler.MatchWidthOrHeight = 1f;
        ui.Host.Frames(1);
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), ui.Canvas.GetComponent<UIRect>()!.Rect.size);

        // Wider screen, still matched on height: the canvas gets wider, not taller.
        ui.Host.Renderer.Width = 2160; ui.Host.Renderer.Height = 720;
        ui.Host.Frames(1);
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(2160, 720), ui.Canvas.GetComponent<UIRect>()!.Rect.size);

        // Matching width instead, and half way (log-space blend): 2^(0.5*log2(1.6875)+0.5*log2(1)).
        scaler.MatchWidthOrHeight = 0f;
        // ComputeScale takes the screen size as arguments, so no frame is needed to see the new
        // weight.
        Assert.Equal(2160f / 1280f, scaler.ComputeScale(2160, 720), 4);
        scaler.MatchWidthOrHeight = 0.5f;
        // The blend is a geometric mean: the square root of 1.6875 * 1 is about 1.299, where a
        // plain average would give about 1.344.
        Assert.Equal(MathF.Sqrt(2160f / 1280f), scaler.ComputeScale(2160, 720), 4);
    }

    // Screen size, match mode => scale and canvas size (reference 1280 x 720).
    public static TheoryData<int, int, ScreenMatchMode, float, Vector2> ScalerCases => new()
    {
        // Expand keeps the whole reference on screen from 4:3 to 21:9 and on tall windows.
        { 1280, 720, ScreenMatchMode.Expand, 1f, new(1280, 720) },
        { 600, 700, ScreenMatchMode.Expand, 600f / 1280, new(1280, 700 * 1280f / 600) },
        { 1600, 600, ScreenMatchMode.Expand, 600f / 720, new(1600 * 720f / 600, 720) },
        { 2560, 1440, ScreenMatchMode.Expand, 2f, new(1280, 720) },
        { 1024, 768, ScreenMatchMode.Expand, 0.8f, new(1280, 960) },
        { 2520, 1080, ScreenMatchMode.Expand, 1.5f, new(1680, 720) },
        // Shrink fills the screen with the reference and cuts the longer side.
        { 600, 700, ScreenMatchMode.Shrink, 700f / 720, new(600 * 720f / 700, 720) },
        { 1600, 600, ScreenMatchMode.Shrink, 1.25f, new(1280, 480) },
        // Height matching (weight 1) at 800 x 700 makes the canvas narrower than the reference.
        { 800, 700, ScreenMatchMode.MatchWidthOrHeight, 700f / 720, new(800 * 720f / 700, 720) },
    };

    /// <summary>
    /// Expand takes the smaller of the width and height ratios, Shrink the larger, and the canvas
    /// is the screen divided by the scale. At 600 x 700 the ratios are about 0.469 and 0.972:
    /// Expand gives a canvas of 1280 x 1493.3, Shrink one of about 617 x 720.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Scaler_match_modes_give_the_scale_and_the_canvas_follows_a_resize_in_the_same_frame(int w, int h, ScreenMatchMode mode, float scale, Vector2 canvasSize)
    {
        using var ui = new UiFixture(1280, 720);
        var scaler = ui.Canvas.AddComponent<CanvasScaler>();
        // ReferenceResolution is left alone, so the rows rely on its default being 1280 x 720.
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = mode;
        // Only the MatchWidthOrHeight row uses this weight; the Expand and Shrink rows must come
        // out the same in spite of it.
        scaler.MatchWidthOrHeight = 1f;
        var corner = ui.Add<UIRect>("Corner", new Vector2(-10, -10), new Vector2(100, 40));
        // Anchors and pivot share the upper-right corner, so the control's Rect.max is the very
        // point that anchoredPosition moves.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        // Lays everything out at 1280 x 720 first, so that what follows is a real resize and not a
        // first layout.
        ui.Host.Frames(1);

        ui.Host.Renderer.Width = w; ui.Host.Renderer.Height = h;
        ui.Host.Frames(1);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.GetComponent<UIRect>()!.Rect.size;
        Assert.Equal(canvasSize.X, size.X, 2);
        Assert.Equal(canvasSize.Y, size.Y, 2);
        // The frame after the resize already has the new layout: the top-right control sits in the new corner.
        var topRight = UIUtility.LocalPointToScreenPoint(corner, corner.Rect.max, null);
        // The inset of 10 is in canvas units, hence 10 * scale pixels: at 2560 x 1440 with scale 2
        // the corner lies at (2540, 1420).
        Assert.Equal(w - 10 * scale, topRight.X, 1);
        Assert.Equal(h - 10 * scale, topRight.Y, 1);
    }

    [Fact]
    public void Physical_size_follows_the_reported_dpi_and_the_minimum_scale_holds()
    {
        using var ui = new UiFixture(1280, 720);
        var scaler = ui.Canvas.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ConstantPhysicalSize;
        // Scale is the dpi divided by the reference dpi, so 192 giving 2 means a reference of 96.
        Assert.Equal(2f, scaler.ComputeScale(1280, 720, 192), 4);
        Assert.Equal(1f, scaler.ComputeScale(1280, 720, 0), 4);  // no report: the reference
        ui.Host.Frames(1);
        // The expectation is computed from Screen.Dpi, so it follows whatever the screen reports.
        Assert.Equal(Screen.Dpi / CanvasScaler.ReferenceDpi, ui.Canvas.ScaleFactor, 4);

        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        scaler.MinimumScale = 0.5f;
        // Both ratios are 0.25 (320 / 1280 and 180 / 720), so the minimum of 0.5 takes over.
        Assert.Equal(0.5f, scaler.ComputeScale(320, 180), 4);
        // A screen without any size gives 1, neither zero nor the minimum of 0.5.
        Assert.Equal(1f, scaler.ComputeScale(0, 0), 4);
    }

    [Fact]
    public void A_safe_area_fitter_keeps_its_children_inside_the_insets_through_a_resize()
    {
        using var ui = new UiFixture(1280, 720);
        var layer = ui.Add<UIRect>("Layer", Vector2.Zero, Vector2.Zero);
        layer.StretchToParent();
        // The fitter shrinks the layer it sits on; children anchored to the layer follow without
        // knowing about the insets.
        layer.SceneObject.AddComponent<SafeAreaFitter>();
        var corner = UiFixture.Add<UIRect>(layer.SceneObject, "Corner", new Vector2(-10, -10), new Vector2(100, 40));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        ui.Host.Frames(1);
        Assert.Equal(new Vector2(1280, 720), layer.Rect.size);  // no insets: the whole screen

        // SafeInsets is static, so it has to be reset even when an assertion fails, or later tests
        // would be laid out inside these insets.
        try
        {
            Screen.SafeInsets = (44, 20, 44, 0);  // a notch each side, a bar at the bottom
            ui.Host.Frames(1);
            // Left and right take 44 each, 88 together, and the bottom takes 20: 1192 x 700.
            Assert.Equal(new Vector2(1280 - 88, 700), layer.Rect.size);
            var topRight = UIUtility.LocalPointToScreenPoint(corner, corner.Rect.max, null);
            // The top inset is 0, so the corner keeps its 10 below the screen's top edge and only
            // moves in from the right.
            Assert.Equal(new Vector2(1280 - 44 - 10, 720 - 10), topRight);

            ui.Host.Renderer.Width = 800; ui.Host.Renderer.Height = 600;
            ui.Host.Frames(1);
            // The insets stay the same number of pixels after the resize: 800 - 88 = 712 and 600 -
            // 20 = 580.
            Assert.Equal(new Vector2(800 - 88, 580), layer.Rect.size);
        }
        finally { Screen.SafeInsets = default; }
    }

    [Fact]
    public void Screen_points_round_trip_through_local_space()
    {
        using var ui = new UiFixture(1920, 1080);
        var scaler = ui.Canvas.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = 1f;
        var panel = ui.Add<UIRect>("Panel", new Vector2(100, -50), new Vector2(300, 200));
        // Scale and rotation make the round trip depend on the full transform; a conversion that
        // handled only offsets would fail.
        panel.SceneObject.LocalScale = new Vector3(2, 2, 1);
        panel.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        ui.Host.Frames(1);

        // The panel spans -150..150 by -100..100 locally: the points are its centre, one just
        // inside a corner, and one on the left edge, which must count as inside.
        foreach (var local in new[] { Vector2.Zero, new Vector2(149, 99), new Vector2(-150, 20) })
        {
            var screen = UIUtility.LocalPointToScreenPoint(panel, local, null);
            Assert.True(UIUtility.ScreenPointToLocalPointInRectangle(panel, screen, null, out var back));
            Assert.Equal(local.X, back.X, 2);
            Assert.Equal(local.Y, back.Y, 2);
            Assert.True(UIUtility.RectangleContainsScreenPoint(panel, screen));
        }
        // The panel centre: canvas centre (960, 540) + anchored position scaled by 1.5.
        var centre = UIUtility.LocalPointToScreenPoint(panel, Vector2.Zero, null);
        // Rotation and local scale turn about the pivot at the panel's centre, so they do not move
        // this point; only the canvas scale of 1.5 affects it.
        Assert.Equal(960 + 150, centre.X, 2);
        Assert.Equal(540 - 75, centre.Y, 2);
        Assert.False(UIUtility.RectangleContainsScreenPoint(panel, new Vector2(5, 5)));
    }

    [Fact]
    public void Camera_canvas_maps_through_its_camera_and_round_trips()
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("UICamera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        // The camera stands away from the origin, so a mapping that ignored its position would
        // fail.
        camObj.LocalPosition = new Vector3(5, 2, -100);
        var root = new SceneObject("UIRoot");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var o = new SceneObject("Panel");
        o.SetParent(root);
        var rt = o.AddComponent<UIRect>();
        rt.AnchoredPosition = new Vector2(200, 100);
        host.Frames(1);

        // The canvas fills the camera's view: a canvas unit is one pixel.
        var screen = UIUtility.LocalPointToScreenPoint(rt, Vector2.Zero, cam);
        // The anchors are at the middle of a 1280 x 720 view, so the anchored position is added to
        // (640, 360).
        Assert.Equal(640 + 200, screen.X, 2);
        Assert.Equal(360 + 100, screen.Y, 2);
        // The panel's centre is at pixel (840, 460), so (845, 455) is 5 to the right and 5 below
        // it.
        Assert.True(UIUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(845, 455), cam, out var local));
        Assert.Equal(5, local.X, 2);
        Assert.Equal(-5, local.Y, 2);
        // World positions agree with the camera's own conversion.
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        Assert.Equal(o.Position.X, world.X, 3);
        Assert.Equal(o.Position.Y, world.Y, 3);

        // A camera zoomed out: the canvas is laid out again to fill its new view.
        int passes = UISystem.LayoutPasses;
        cam.OrthographicSize = 7.2f;
        host.Frames(1);
        // Exactly one more pass: the zoom must trigger a layout, and must not trigger it twice in
        // the frame.
        Assert.Equal(passes + 1, UISystem.LayoutPasses);
        world = cam.ScreenToWorldPoint(new Vector3(UIUtility.LocalPointToScreenPoint(rt, Vector2.Zero, cam), 0));
        Assert.Equal(o.Position.X, world.X, 3);
        Assert.Equal(o.Position.Y, world.Y, 3);
        // The panel keeps its pixel position although its world position has changed with the
        // wider view.
        Assert.Equal(640 + 200, UIUtility.LocalPointToScreenPoint(rt, Vector2.Zero, cam).X, 2);
    }

    [Fact]
    public void Relative_bounds_and_local_position_writes_are_kept()
    {
        using var ui = new UiFixture();
        var a = ui.Add<UIRect>("A", new Vector2(-100, 0), new Vector2(200, 200));
        var b = ui.Add<UIRect>("B", new Vector2(100, 50), new Vector2(40, 20));
        ui.Host.Frames(1);
        var r = UIUtility.RelativeBounds(a, b);
        // B's bounds in A's local space: B's centre is 200 right of A's and 50 above it, so x runs
        // 200 - 20 to 200 + 20 and y runs 50 - 10 to 50 + 10.
        Assert.Equal(Rect.MinMax(180, 40, 220, 60), r);

        // Moving through the transform moves the anchored position by as much.
        b.SceneObject.LocalPosition = new Vector3(0, 0, 0);
        // If the write were not carried into AnchoredPosition, this layout would put B back at
        // (100, 50).
        ui.Host.Frames(1);
        Assert.Equal(new Vector2(0, 0), b.AnchoredPosition);
        Assert.Equal(Vector3.Zero, b.SceneObject.LocalPosition);
    }
}
