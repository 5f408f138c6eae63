namespace Varn.Engine.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // held before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(3f, 10f)]   // held after the last key
    public void Linear_curve_interpolates_and_clamps(float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Theory]
    // Flat tangents: the Hermite blend 3s² - 2s³.
    [InlineData(0f, 0f, 0f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 0.5f)]
    // Tangents of slope 1 on both ends reproduce the straight line.
    [InlineData(1f, 1f, 1f, 1f, 0.25f, 0.25f)]
    // The out tangent of the first key only: (s³ - 2s² + s)·2 at s = 0.5, plus the blend of 0 → 1.
    [InlineData(2f, 0f, 0f, 0f, 0.5f, 0.75f)]
    // The in tangent of the second key only: (s³ - s²)·3 at s = 0.5, plus the blend.
    [InlineData(0f, 3f, 0f, 0f, 0.5f, 0.125f)]
    public void Segments_use_the_keys_tangents(float out0, float in1, float in0, float out1, float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f, in0, out0), new Keyframe(1f, 1f, in1, out1));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Segments_scale_tangents_by_the_segment_length()
    {
        // Slope 1 over a segment two seconds long, from 0 to 2, is again the straight line.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(2f, 2f, 1f, 1f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.Equal(1.5f, c.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.ClampForever, 7f, 1f)]
    public void Post_wrap_modes(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Pre_wrap_loop_repeats_before_the_first_key()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PreWrapMode = WrapMode.Loop;
        Assert.Equal(0.75f, c.Evaluate(-0.25f), 4);
    }

    [Fact]
    public void Keys_stay_sorted_and_times_unique()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(3f));
        Assert.Equal(0, c.AddKey(2f, 20f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(1, c.AddKey(1f, 10f));
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.time));
        Assert.Equal(10f, c.Evaluate(1f));

        Assert.Equal(2, c.MoveKey(0, new Keyframe(3f, 30f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, c.Keys.Select(k => k.time));
        c.RemoveKey(0);
        Assert.Equal(2, c.Length);
        Assert.Equal(20f, c.Evaluate(0f));
    }

    [Fact]
    public void Single_key_is_constant_and_copies_are_independent()
    {
        var c = new AnimationCurve(new Keyframe(5f, 7f));
        Assert.Equal(7f, c.Evaluate(-100f));
        Assert.Equal(7f, c.Evaluate(100f));

        var copy = new AnimationCurve(c);
        copy.AddKey(6f, 0f);
        Assert.Equal(1, c.Length);
        Assert.Equal(2, copy.Length);
    }

    [Fact]
    public void Ease_in_out_is_flat_at_both_ends()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.True(c.Evaluate(0.01f) < 0.001f);
        Assert.True(c.Evaluate(0.99f) > 0.999f);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
    }
}
