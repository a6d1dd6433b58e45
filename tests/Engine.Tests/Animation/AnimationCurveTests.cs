namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]   // clamped after the last key
    public void Linear_curve_is_a_straight_line_clamped_outside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // 3s^2 - 2s^3 with flat ends
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_give_smoothstep(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Segment_uses_left_out_tangent_and_right_in_tangent_scaled_by_its_length()
    {
        // Keys two seconds apart: the Hermite basis works on the unit interval, so tangents scale by 2.
        var c = new AnimationCurve(new Keyframe(1, 0, 99, 1), new Keyframe(3, 0, -1, 99));
        // h10(0.5) * dt * m0 + h11(0.5) * dt * m1 = 0.125*2*1 + (-0.125)*2*(-1) = 0.5
        Assert.Equal(0.5f, c.Evaluate(2f), 5);
        // Near the left key the slope is the out tangent.
        Assert.Equal(1f, (c.Evaluate(1.001f) - c.Evaluate(1f)) / 0.001f, 2);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_segments_found_among_many()
    {
        var c = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0), new Keyframe(1, 10));
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        Assert.Equal(1, c.AddKey(0.5f, 5));
        Assert.Equal(-1, c.AddKey(0.5f, 7)); // a second key at the same time is refused
        Assert.Equal(4, c.Length);
        Assert.Equal(10f, c.Evaluate(1f), 5);
        Assert.Equal(15f, c.Evaluate(1.5f), 5); // flat tangents: midpoint of the segment
        c.RemoveKey(0);
        Assert.Equal(5f, c.Evaluate(0f));
        Assert.Equal(2, c.MoveKey(0, new Keyframe(3, 30)));
        Assert.Equal([1f, 2f, 3f], c.Keys.Select(k => k.Time));
    }

    [Fact]
    public void Infinite_tangent_holds_the_left_value()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        var one = new AnimationCurve(new Keyframe(2, 7));
        Assert.Equal(7f, one.Evaluate(-5f));
        Assert.Equal(7f, one.Evaluate(50f));
        Assert.Equal(3f, AnimationCurve.Constant(0, 1, 3).Evaluate(0.4f));
    }
}
