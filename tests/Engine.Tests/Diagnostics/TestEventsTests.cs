/*
 * Drives input and a tween through a headless host and compares the lines TestEvents sends to its
 * sink with an exact transcript. The sink is a plain list, so order and count matter as much as
 * text, and the idle lines carry the number of the frame that came to rest.
 */
using Engine.Tweening;

namespace Engine.Tests.Diagnostics;

public sealed class TestEventsTests
{
    [Fact]
    public void The_channel_says_what_input_was_seen_and_owes_one_idle_frame_after_each_event()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        TestEvents.Enabled = true;
        TestEvents.Sink = lines.Add;

        host.Frames(1);
        // The reported position is rounded to whole pixels: 100.4, 50.6 becomes 100 51.
        host.Input.MousePosition = new(100.4f, 50.6f);
        host.Input.MouseDown();
        host.Frames(1);
        host.Input.MouseUp();
        host.Input.KeyDown(Key.Escape);
        host.Frames(1);
        host.Input.KeyUp(Key.Escape);
        host.Frames(1);
        // A tween keeps the frames busy; its last frame is the idle one.
        var panel = new SceneObject("Notice panel");
        Tweens.To(() => 0f, _ => { }, 1f, 0.04f).SetTarget(panel);
        host.Frames(5);
        // Nine frames have run by now, so the line carries number 10, the next frame.
        TestEvents.Frame("the notice");
        host.Frames(3);

        // Within a frame keys come before mouse buttons: key-down precedes mouse-up although the
        // script released the mouse first.
        Assert.Equal(
        [
            "[test] mouse-move 0 0", "[test] ui-idle 1",
            "[test] mouse-move 100 51", "[test] mouse-down 0 100 51", "[test] ui-busy button-held",
            "[test] key-down Escape", "[test] mouse-up 0 100 51", "[test] ui-idle 3",
            "[test] key-up Escape", "[test] ui-idle 4",
            "[test] ui-busy tween:Notice_panel", "[test] tween-end Notice_panel", "[test] ui-idle 7",
            // A frame line is an event too: that frame, at rest, is told as idle after it.
            "[test] frame 10 the notice", "[test] ui-idle 10",
        ], lines);
    }

    [Fact]
    public void A_host_without_the_setting_writes_nothing()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        // Only the sink is set; Enabled stays as the new host left it.
        TestEvents.Sink = lines.Add;
        host.Input.MouseDown();
        host.Frames(2);
        TestEvents.Report("view-open Anything");
        Assert.Empty(lines);
    }
}
