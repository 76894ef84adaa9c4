namespace Engine.Tests;

/// <summary>The curve keeps its keys in time order and evaluates between them.</summary>
public sealed class AnimationCurveTests
{
    [Fact]
    public void Keys_are_kept_in_time_order_and_a_second_key_at_a_time_is_refused()
    {
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        var copy = curve.Keys;
        copy[0].Value = 5;
        Assert.Equal(0f, curve[0].Value); // the keys handed out are a copy
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 15f)]
    [InlineData(3f, 20f)]
    public void A_curve_with_straight_tangents_runs_through_its_keys_and_holds_its_ends(float time, float value)
    {
        // Tangents equal to the slope make each Hermite segment a straight line.
        var curve = new AnimationCurve(new Keyframe(0, 0, 10, 10), new Keyframe(1, 10, 10, 10), new Keyframe(2, 20, 10, 10));
        Assert.Equal(value, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_an_empty_curve_is_zero()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
