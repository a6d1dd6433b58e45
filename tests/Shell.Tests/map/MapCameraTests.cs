/*
 * Drives two map cameras with simulated mouse and touch input, one host frame at a time, and
 * compares the camera's position with sums worked out by hand. MapCameraTests covers
 * OrthographicCameraCtr, which measures a drag from its press point and keeps the camera within
 * half of moveRang. TouchMoveCamera2DTests covers TouchMoveCamera2D, which turns a frame's finger
 * travel into a speed that carries the camera on and dies away. Both set-up helpers fill in the
 * component's settings before they run the first frame, because its limits are worked out then.
 */
using System.Numerics;
using Engine;

namespace Shell.Tests.Map;

public class MapCameraTests
{
    /// <summary>
    /// At 100 pixels to a unit, 1920 design pixels give half a height of 9.6, the answer when f is
    /// 1. With f 0 the design width is kept instead: 5.4 divided by the screen's aspect of 1440 /
    /// 1920 is 7.2. In between the two sizes are mixed linearly, so 0.5 gives 8.4.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 9.6f)]
    [InlineData(1440, 1920, 1f, 9.6f)]
    [InlineData(1080, 1920, 0f, 9.6f)]
    [InlineData(1440, 1920, 0f, 7.2f)]
    [InlineData(1440, 1920, 0.5f, 8.4f)]
    [InlineData(1440, 1920, 7f, 9.6f)]   // the blend is clamped
    public void Orthographic_size_fits_the_design_resolution(int screenW, int screenH, float f, float expected)
    {
        using var host = new HeadlessHost(width: screenW, height: screenH);
        var ctr = new SceneObject("cam").AddComponent<OrthographicCameraCtr>();
        Assert.Equal(expected, ctr.GetOrthographicSize(new Vector2(1080, 1920), f), 4);
    }

    static (OrthographicCameraCtr Ctr, Camera Cam) MapCamera(HeadlessHost host, int mapPixels = 2048)
    {
        var tex = new Texture2D(4, 4, "map");
        var map = new SceneObject("map").AddComponent<SpriteRenderer>();
        // The map's size comes from the sprite's rectangle and its 100 pixels per unit, not from
        // the 4 by 4 texture: 2048 pixels are 20.48 units.
        map.Sprite = new Sprite(tex, new Rect(0, 0, mapPixels, mapPixels), new Vector2(0.5f, 0.5f), 100);
        var o = new SceneObject("cam") { Position = new Vector3(0, 0, -10) };
        var cam = o.AddComponent<Camera>();
        var ctr = o.AddComponent<OrthographicCameraCtr>();
        ctr.originalSize = new Vector2(1080, 1920);
        ctr.widthOrHeight = 1;
        ctr.map = map;
        host.Frames(1);
        return (ctr, cam);
    }

    /// <summary>
    /// The view is 2 x 9.6 = 19.2 units high and, on this screen, 10.8 wide. The movable range is
    /// the map less the view: 20.48 - 10.8 = 9.68 across and 20.48 - 19.2 = 1.28 up and down.
    /// </summary>
    [Fact]
    public void Start_fits_the_camera_and_logs_the_movable_range_from_the_map_size()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var logged = new List<string>();
        // Subscribed before the camera is made, as the range is logged during its first frame.
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        var (ctr, cam) = MapCamera(host);
        Assert.Equal(9.6f, cam.OrthographicSize, 4);
        Assert.Equal(10.8f, ctr.GetViewPorts().X, 3);
        Assert.Equal(9.68f, ctr.moveRang.X, 3);
        Assert.Equal(1.28f, ctr.moveRang.Y, 3);
        Assert.Contains(logged, l => l.StartsWith("map:", StringComparison.Ordinal) && l.Contains("viewPort:"));
    }

    /// <summary>
    /// The limits are half the range to either side of the origin, 4.84 and 0.64. The drag to
    /// (-1000, -1000) asks for 15 units on both axes and is cut to them.
    /// </summary>
    [Fact]
    public void A_mouse_drag_moves_by_the_absolute_offset_from_the_press_and_stops_at_the_limits()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var (ctr, cam) = MapCamera(host);
        var input = host.Input;
        Vector3 At() => cam.SceneObject.Position;
        // (mouse position, button change) per frame and the camera position after it; 0.01 world units per pixel.
        (Vector2 Mouse, int Button, Vector2 Camera)[] steps =
        [
            (new(500, 500), +1, new(0, 0)),       // the press frame gives no movement
            (new(400, 450), 0, new(1, 0.5f)),     // the map follows the pointer: the camera goes the other way
            (new(450, 480), 0, new(0.5f, 0.2f)),  // absolute from the press, not added up
            (new(-1000, -1000), 0, new(4.84f, 0.64f)), // clamped to half the range
            (new(-1000, -1000), -1, new(4.84f, 0.64f)),
            (new(900, 900), 0, new(4.84f, 0.64f)), // released: moving the mouse does nothing
        ];
        foreach (var (mouse, button, expected) in steps)
        {
            // The pointer is moved before the button changes, so a press is anchored at the new
            // position.
            input.MousePosition = mouse;
            if (button > 0) input.MouseDown();
            if (button < 0) input.MouseUp();
            host.Frames(1);
            Assert.Equal(expected.X, At().X, 3);
            Assert.Equal(expected.Y, At().Y, 3);
            // The camera must keep its distance from the map plane, so a move may touch x and y
            // alone.
            Assert.Equal(-10, At().Z);
        }
        Assert.False(ctr.isDraging);
    }

    /// <summary>
    /// The second drag adds to where the first one left the camera, at x 1. A stationary touch
    /// moves nothing even though its position has changed by 50 pixels. The last move is measured
    /// from the press at 100, so 50 pixels to the left add 0.5.
    /// </summary>
    [Fact]
    public void A_second_touch_drag_starts_where_the_camera_is_and_a_cancelled_touch_keeps_dragging()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var (ctr, cam) = MapCamera(host);
        var input = host.Input;
        // Runs a frame for the one touch, so successive calls are successive frames of the same
        // finger.
        void Touch(float x, float y, TouchPhase phase) { input.AddTouch(0, new Vector2(x, y), phase); host.Frames(1); }
        Touch(500, 500, TouchPhase.Began);
        Touch(400, 500, TouchPhase.Moved);
        Touch(400, 500, TouchPhase.Ended);
        Assert.Equal(1, cam.SceneObject.Position.X, 3);
        Touch(100, 100, TouchPhase.Began);
        Assert.Equal(1, cam.SceneObject.Position.X, 3); // no jump until the finger moves
        Touch(150, 100, TouchPhase.Stationary);
        Assert.Equal(1, cam.SceneObject.Position.X, 3);
        Touch(150, 100, TouchPhase.Cancelled);
        Assert.True(ctr.isDraging);
        Touch(50, 100, TouchPhase.Moved);
        Assert.Equal(1.5f, cam.SceneObject.Position.X, 3);
    }

    /// <summary>
    /// Across, 15 - 10.8 leaves a range of 4.2, so a drag of 2 units stays within the limit of 2.1.
    /// Up and down the range is 15 - 19.2 = -4.2, and a negative range must pin the axis at 0
    /// instead of serving as limits in the wrong order.
    /// </summary>
    [Fact]
    public void A_map_smaller_than_the_view_keeps_the_camera_centred_on_that_axis()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var (ctr, cam) = MapCamera(host, mapPixels: 1500); // 15 x 15: wider than the view, lower than it
        Assert.True(ctr.moveRang.Y < 0);
        host.Input.MousePosition = new Vector2(500, 500);
        host.Input.MouseDown();
        host.Frames(1);
        host.Input.MousePosition = new Vector2(300, 300);
        host.Frames(1);
        Assert.Equal(2, cam.SceneObject.Position.X, 3);
        Assert.Equal(0, cam.SceneObject.Position.Y, 3);
    }
}

public class TouchMoveCamera2DTests
{
    const float Dt = 1f / 60;

    static (TouchMoveCamera2D Mover, SceneObject Obj) Mover(HeadlessHost host, BoxCollider2D? bounds = null)
    {
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f; // 100 pixels per unit on a 720-pixel screen
        cam.IsMainCamera = true;
        var m = o.AddComponent<TouchMoveCamera2D>();
        // Set before the first frame, which works out minVec3 from the collider.
        m.Bounds = bounds;
        host.Frames(1);
        return (m, o);
    }

    /// <summary>
    /// Only queues the touch. The caller runs the frame, so that two fingers can be put into the
    /// same one.
    /// </summary>
    static void Touch(HeadlessHost host, float x, float y, TouchPhase phase, int finger = 0)
    {
        host.Input.AddTouch(finger, new Vector2(x, y), phase);
    }

    /// <summary>
    /// Travel of 50 and -20 pixels is a speed of 0.5 and -0.2, which is subtracted from the
    /// position and then brought 1/60 closer to zero. The frame with the resting finger therefore
    /// moves by what was left, about 0.483.
    /// </summary>
    [Fact]
    public void Moves_by_each_frames_travel_and_the_motion_dies_away_until_the_finger_lifts()
    {
        using var host = new HeadlessHost();
        var (m, o) = Mover(host);
        Touch(host, 100, 100, TouchPhase.Began); host.Frames(1);
        Assert.Equal(Vector3.Zero, o.Position);
        Touch(host, 150, 80, TouchPhase.Moved); host.Frames(1);
        Assert.Equal(-0.5f, o.Position.X, 4);
        Assert.Equal(0.2f, o.Position.Y, 4);
        Assert.Equal(0.5f - Dt, m.speed.X, 4);   // decayed by deceleration x frame time
        Assert.Equal(-0.2f + Dt, m.speed.Y, 4);
        Touch(host, 150, 80, TouchPhase.Stationary); host.Frames(1);
        Assert.Equal(-0.5f - (0.5f - Dt), o.Position.X, 4); // the last motion keeps going while the finger rests
        var before = o.Position;
        Touch(host, 150, 80, TouchPhase.Ended); host.Frames(1);
        Assert.Equal(before, o.Position); // lifting stops at once
        Assert.Equal(Vector3.Zero, m.speed);
    }

    /// <summary>
    /// One frame takes a sixtieth of the deceleration, about 0.0167, off the size of the speed.
    /// -0.012 would turn positive by that and is set to 0 instead, so the camera cannot start
    /// creeping backwards.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 0.3f - 1f / 60)]
    [InlineData(-0.3f, 1f, -0.3f + 1f / 60)]
    [InlineData(0.005f, 1f, 0f)]    // below 0.01 it stops
    [InlineData(0.01f, 1f, 0f)]     // would cross zero: stops there
    [InlineData(-0.012f, 1f, 0f)]
    [InlineData(0.3f, 0f, 0.3f)]    // no deceleration on that axis
    public void Deceleration_per_axis(float speed, float deceleration, float after)
    {
        using var host = new HeadlessHost();
        var (m, _) = Mover(host);
        m.deceleration = new Vector3(deceleration, 1, 0);
        m.speed = new Vector3(speed, 0.5f, 7);
        // No touch is down here: the decay runs in frames without a finger as well.
        host.Frames(1);
        Assert.Equal(after, m.speed.X, 5);
        Assert.Equal(7, m.speed.Z); // z is never decayed
    }

    /// <summary>
    /// A speed of -100 pushes the camera 100 units right and up, with no finger involved. The view
    /// is 12.8 by 7.2, so its centre stops 6.4 and 3.6 short of the collider's edges at 10 and 5.
    /// </summary>
    [Fact]
    public void Bounds_keep_the_view_inside_and_without_bounds_there_is_no_limit()
    {
        using var host = new HeadlessHost();
        var area = new SceneObject("bounds").AddComponent<BoxCollider2D>();
        area.Size = new Vector2(20, 10);
        var (m, o) = Mover(host, area);
        Assert.Equal(new Vector3(-10, -5, 0), m.minVec3);
        m.speed = new Vector3(-100, -100, 0);
        host.Frames(1);
        Assert.Equal(10 - 6.4f, o.Position.X, 3); // half the view's width in from the edge
        Assert.Equal(5 - 3.6f, o.Position.Y, 3);

        // Dropping the bounds takes effect in the next frame, without a new start: 3.6 + 100 =
        // 103.6.
        m.Bounds = null;
        m.speed = new Vector3(-100, -100, 0);
        host.Frames(1);
        Assert.Equal(103.6f, o.Position.X, 3);
    }

    /// <summary>
    /// The frame in which the second finger lifts still counts as two fingers, so it does not
    /// anchor. Measured from x 100 the camera would end at -1.6 instead of -0.6.
    /// </summary>
    [Fact]
    public void Two_fingers_do_not_pan_and_lifting_one_restarts_the_anchor_at_the_other()
    {
        using var host = new HeadlessHost();
        var (m, o) = Mover(host);
        Touch(host, 100, 100, TouchPhase.Began); host.Frames(1);
        Touch(host, 100, 100, TouchPhase.Stationary); Touch(host, 300, 300, TouchPhase.Began, 1); host.Frames(1);
        Touch(host, 200, 100, TouchPhase.Moved); Touch(host, 350, 300, TouchPhase.Moved, 1); host.Frames(1);
        Assert.Equal(Vector3.Zero, o.Position);
        Touch(host, 200, 100, TouchPhase.Stationary); Touch(host, 350, 300, TouchPhase.Ended, 1); host.Frames(1);
        Touch(host, 200, 100, TouchPhase.Stationary); host.Frames(1); // the first single-finger frame anchors
        Assert.Equal(Vector3.Zero, o.Position);
        Touch(host, 260, 100, TouchPhase.Moved); host.Frames(1);
        // Anchored where the remaining finger was (x 200), not where the drag began (x 100).
        Assert.Equal(-0.6f, o.Position.X, 4);
    }
}
