/*
 * Drives a RecordingView directly, without the window manager, and checks the order of its hooks,
 * its scale and alpha, and when input is allowed. ShowWindow returns a routine that a separate
 * Runner component has to start, while HideWindow is called directly. Both take a callback and an
 * animate flag. Time advances only through host.Frames, at 0.05 s a frame, so durations are
 * counted in frames.
 */
using System.Numerics;
using Engine;
using test;
using static test.UISettings;

namespace Shell.Tests.Views;

/// <summary>The show and hide sequences of the view base with its default animations (frames of 0.05 s).</summary>
public class ViewControllerTests
{
    /// <summary>
    /// Hosts the show routines on a scene object of its own, apart from the view under test.
    /// </summary>
    sealed class Runner : Component { }

    static (HeadlessHost Host, RecordingView View, Runner Runner) Make(UIViewType type)
    {
        var host = new HeadlessHost(0.05f);
        var o = new SceneObject("View");
        o.AddComponent<Engine.UI.UIRect>();
        var v = o.AddComponent<RecordingView>();
        // The data is set before Init, so the type is already in place when the view initializes.
        // The host goes back to the caller, who has to dispose it.
        v.data = new UIViewData { type = type };
        v.Init();
        return (host, v, new SceneObject("Runner").AddComponent<Runner>());
    }

    /// <summary>
    /// At 0.05 s a frame the pop-up completes after 4 frames (0.2 s), while its fade takes 8 (0.4
    /// s). Its alpha at completion is already 0.75, above the 0.5 an even fade would reach halfway.
    /// A cover view has no animation and completes in the frame in which it appears.
    /// </summary>
    [Theory]
    // type, frames after becoming visible until the completion, alpha then, frames until alpha 1
    [InlineData(UIViewType.PopUp, 4, 0.75f, 8)]
    [InlineData(UIViewType.Fixed, 8, 1f, 8)]
    [InlineData(UIViewType.Cover, 0, 1f, 0)]
    public void Animated_show_blocks_input_until_its_completion(UIViewType type, int framesToDone, float alphaAtDone, int framesToOpaque)
    {
        var (host, v, runner) = Make(type);
        using var _ = host;
        Assert.Equal(Vector3.Zero, v.SceneObject.LocalScale);
        Assert.Equal(0f, v.Group!.Alpha);
        int done = 0;
        runner.StartRoutine(v.ShowWindow(() => done++, true, "d"));
        Assert.True(v.isOpen);
        Assert.Empty(v.calls);
        host.Frames(1);  // visible at the end of this frame
        Assert.Equal(type == UIViewType.PopUp ? new Vector3(1.5f) : Vector3.One, v.SceneObject.LocalScale);
        // Only the first two calls are compared, because a cover view has already added EndShow by
        // now.
        Assert.Equal(["StartShow", "OpenSound"], v.calls.Take(2));
        for (int i = 0; i < framesToDone; i++)
        {
            Assert.Equal(0, done);
            Assert.False(v.isOperation);
            host.Frames(1);
        }
        Assert.Equal(1, done);
        Assert.True(v.isOperation);
        Assert.Equal(["StartShow", "OpenSound", "EndShow"], v.calls);
        Assert.Equal(Vector3.One, v.SceneObject.LocalScale);
        Assert.Equal(alphaAtDone, v.Group.Alpha, 3);
        // Gives the pop-up its remaining 8 - 4 = 4 frames of fading; the other types need none.
        host.Frames(Math.Max(0, framesToOpaque - framesToDone));
        Assert.Equal(1f, v.Group.Alpha, 3);
    }

    [Fact]
    public void A_pop_up_hides_in_a_fifth_of_a_second_and_keeps_its_small_scale_until_the_next_show()
    {
        var (host, v, runner) = Make(UIViewType.PopUp);
        using var _ = host;
        runner.StartRoutine(v.ShowWindow(null, false));
        host.Frames(1);
        v.calls.Clear();
        int done = 0;
        v.HideWindow(() => done++);
        Assert.False(v.isOpen);
        Assert.False(v.isOperation);
        // The hide lasts 0.2 s, which is 4 frames: still running after 3, complete after the next.
        host.Frames(3);
        Assert.Equal(0, done);
        host.Frames(1);
        Assert.Equal(1, done);
        Assert.Equal((0f, true), (v.Group!.Alpha, v.isOperation));
        Assert.Equal(0.2f, v.SceneObject.LocalScale.X, 4);
        Assert.Equal(["StartHide", "EndHide"], v.calls);

        // Showing again restores the scale; showing an open view ends its hide first (the refresh the manager uses).
        runner.StartRoutine(v.ShowWindow(null, false));
        host.Frames(1);
        Assert.Equal(Vector3.One, v.SceneObject.LocalScale);
        v.calls.Clear();
        runner.StartRoutine(v.ShowWindow(null, false, 1));
        host.Frames(1);
        Assert.Equal(["EndHide", "StartShow", "EndShow"], v.calls);
    }

    [Fact]
    public void Hiding_a_never_shown_view_at_once_only_runs_its_hooks_and_the_callback_order_differs_without_animation()
    {
        var (host, v, runner) = Make(UIViewType.Fixed);
        using var _ = host;
        var order = new List<string>();
        // Without animation the hide completes inside the call; no frame runs before the checks.
        v.HideWindow(() => order.Add("callback"), false);
        Assert.Equal(["StartHide", "EndHide"], v.calls);
        Assert.Equal((0f, true), (v.Group!.Alpha, v.isOperation));

        v.calls.Clear();
        runner.StartRoutine(v.ShowWindow(() => v.calls.Add("callback"), false));
        host.Frames(1);
        // Without animation OpenSound is skipped and the callback runs before EndShow, so a
        // callback cannot count on work done in that hook.
        Assert.Equal(["StartShow", "callback", "EndShow"], v.calls);
        // Destroying the view runs its end-of-hide hook once more.
        v.calls.Clear();
        EngineObject.Destroy(v.SceneObject);
        host.Frames(1);
        Assert.Equal(["EndHide"], v.calls);
    }
}
