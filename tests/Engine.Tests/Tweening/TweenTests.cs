/*
 * Checks easing curves and the life of tweens under a host with a fixed frame time, so progress
 * after a number of frames can be worked out exactly. Tweens start when created and are advanced
 * by the host's frame loop. They end by completing, by being killed, or when their target or host
 * goes away. Tweens.RunningCount is shared state used to show that none are left over.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.OutCubic, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f)]
    [InlineData(Ease.OutCirc, 0.3f)]
    [InlineData(Ease.InCirc, 0.7f)]
    public void Eases_follow_their_formulas(Ease ease, float t)
    {
        // The last arm serves InCirc. For example, OutCubic at 0.5 is 1 + (-0.5)^3 = 0.875.
        float expected = ease switch
        {
            Ease.OutCubic => 1 + MathF.Pow(t - 1, 3),
            Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            _ => 1 - MathF.Sqrt(1 - t * t),
        };
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
            // Catches a curve that reaches 1 only by a special case at the end. One decimal is
            // needed for steep curves: InCirc gives about 0.986 here.
            Assert.Equal(1f, Easing.Evaluate(e, 0.9999f), 1);
        }
    }

    [Fact]
    public void A_tween_completes_on_time_on_the_main_thread()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var group = new SceneObject("View").AddComponent<CanvasGroup>();
        group.Alpha = 0;
        int completedFrame = -1;
        int mainThread = Environment.CurrentManagedThreadId, completionThread = 0;
        // Four frames of 0.1 s fill the duration, so alpha is 0.5 after two frames and the
        // callback must run within the fourth.
        group.FadeTo(1, 0.4f).SetEase(Ease.Linear).OnComplete(() => { completedFrame = Time.FrameCount; completionThread = Environment.CurrentManagedThreadId; });
        int startFrame = Time.FrameCount;
        host.Frames(2);
        Assert.Equal(0.5f, group.Alpha, 3);
        host.Frames(2);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(startFrame + 4, completedFrame);
        Assert.Equal(mainThread, completionThread);
        Assert.Equal(0, Tweens.RunningCount);
    }

    /// <summary>
    /// Records the value at both stages of a frame, which shows where between them the tween was
    /// advanced.
    /// </summary>
    sealed class Watcher : Component
    {
        public Func<float> Read = () => 0;
        public readonly List<(string Stage, float Value)> Seen = new();
        protected override void OnUpdate() => Seen.Add(("update", Read()));
        protected override void OnLateUpdate() => Seen.Add(("late", Read()));
    }

    [Fact]
    public void Tweens_advance_between_updates_and_late_updates_with_nothing_drawn_and_end_with_their_host()
    {
        float v = 0;
        using (var host = new HeadlessHost(frameTime: 0.5f))
        {
            // No camera, canvas or sprite: the frame loop itself runs the tweens.
            var watcher = new SceneObject("Watcher").AddComponent<Watcher>();
            watcher.Read = () => v;
            // Half a second of a one second linear tween adds 0.5. OnUpdate still sees 0 and
            // OnLateUpdate sees the new value.
            Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
            host.Frames(1);
            Assert.Equal([("update", 0f), ("late", 0.5f)], watcher.Seen);
        }
        using (var host = new HeadlessHost(frameTime: 0.5f))
        {
            Assert.Equal(0, Tweens.RunningCount);
            // Two frames would have taken the old tween to 1 had it outlived the first host, so v
            // staying at 0.5 proves that it stopped.
            host.Frames(2);
            Assert.Equal(0.5f, v);
        }
    }

    [Fact]
    public void The_smallest_duration_finishes_in_one_frame_and_zero_works_too()
    {
        using var host = new HeadlessHost();
        float v = 0, w = 0;
        bool done = false;
        // The duration is the smallest positive float. Dividing a frame's time by it overflows to
        // infinity, yet the value must land exactly on 5.
        Tweens.To(() => v, x => v = x, 5f, 1.401298e-45f).OnComplete(() => done = true);
        Tweens.To(() => w, x => w = x, 3f, 0f);
        host.Frames(1);
        Assert.Equal(5f, v);
        Assert.Equal(3f, w);
        Assert.True(done);
    }

    [Fact]
    public void Tweens_on_one_target_run_side_by_side_and_die_with_the_target()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = new SceneObject("Portrait");
        var img = UiFixture.Add<Image>(o, "Img", Vector2.Zero, new Vector2(10, 10));
        img.ColorTo(Color.Black, 1f);
        var scale = img.ScaleTo(new Vector3(0.95f, 0.95f, 1), 1f);
        var second = img.FadeTo(0.5f, 1f);
        host.Frames(5);
        Assert.True(scale.IsPlaying && second.IsPlaying);
        Assert.True(img.SceneObject.LocalScale.X < 1);
        bool completed = false;
        // Attached halfway through, to show that destroying the target does not count as
        // completing.
        scale.OnComplete(() => completed = true);
        EngineObject.Destroy(img.SceneObject);
        // Ten frames are a full second, longer than the half second the tweens had left.
        host.Frames(10);
        Assert.True(scale.IsKilled);
        Assert.False(completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Snapping_rounds_and_the_default_ease_is_used_without_one()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetSnapping(true);
        Assert.Equal(Tweens.DefaultEase, t.Ease);
        Assert.Equal(Ease.OutQuad, t.Ease);
        host.Frames(1);
        // OutQuad at 0.25 is 0.4375, so the raw value 4.375 snaps to 4.
        Assert.Equal(MathF.Round(10 * Easing.Evaluate(Ease.OutQuad, 0.25f)), v);
        // Killing with complete jumps straight to the end value without another frame.
        t.Kill(complete: true);
        Assert.Equal(10, v);
    }

    [Fact]
    public void Scroll_position_tween_reaches_an_unclamped_value()
    {
        using var ui = new UiFixture();
        var area = ui.Add<ScrollArea>("Scroll", Vector2.Zero, new Vector2(400, 300));
        var c = new SceneObject("Content");
        c.SetParent(area.SceneObject);
        var content = c.AddComponent<UIRect>();
        // Pinned to the top edge and stretched across the width, the content hangs down 1000
        // units, far more than the 300 of the area, so there is something to scroll.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        area.Content = content;
        // The target -0.2 lies outside the normal 0 to 1 range, so movement must not be limited to
        // the content's bounds.
        area.MovementType = MovementType.Unrestricted;
        // NaN makes the final comparison fail if the callback never runs.
        float at = float.NaN;
        var tween = area.VerticalNormalizedPositionTo(-0.2f, 0.5f).OnComplete(() => at = area.VerticalNormalizedPosition);
        ui.Host.Frames(40);
        Assert.True(tween.IsComplete);
        // Snapping would round -0.2 to 0.
        Assert.False(tween.Snapping);
        Assert.Equal(-0.2f, at, 3);
    }
}
