/*
 * Checks the Tweener: how values move from start to end, when completions run, how tweens are
 * killed, and where in the frame they step. A tween reads and writes a local variable through a
 * getter and a setter, and Host.Step moves it forward. Running tweens are shared static state, so
 * ActiveCount tells whether a tween has been let go. The tests also pin what happens on a zero
 * duration, a throwing setter, a destroyed owner and a new host.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// A one-second tween from 0 to 10, stepped by frames of <paramref name="dt"/>: the value after each of the
    /// first frames, and whether the tween has completed after all of them.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 2.5f, 5f, 7.5f, 10f, 10f }, true)]
    [InlineData(0.4f, new[] { 4f, 8f, 10f }, true)]
    [InlineData(0.1f, new[] { 1f, 2f, 3f }, false)]
    public void A_tween_moves_linearly_and_lands_exactly_on_its_end(float dt, float[] expected, bool completes)
    {
        var value = 0f;
        var completions = 0;
        var tween = Tweener.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completions++);
        // Making a tween does not write the value; the first write comes with a frame.
        Assert.Equal(0f, value);
        // With frames of 0.4 s the third one reaches 1.2 s, past the duration, and the value must
        // stop at 10 instead of going on to 12.
        foreach (var want in expected)
        {
            Host.Step(1, dt);
            Assert.Equal(want, value, 3);
        }

        Assert.Equal(completes, tween.IsComplete);
        // The first row runs a fifth frame after the end, and the completion must still have run
        // just once.
        Assert.Equal(completes ? 1 : 0, completions);
        Assert.Equal(completes ? 0 : 1, Tweener.ActiveCount);
    }

    [Fact]
    public void The_start_is_read_when_the_tween_is_made_and_a_zero_duration_lands_in_the_next_frame()
    {
        var value = 4f;
        Tweener.To(() => value, v => value = v, 8f, 1f);
        value = 100f; // a change after the tween was made does not move its start
        // Half of the way from 4 to 8 is 6; a start read in the first frame would give 54, halfway
        // from 100 to 8.
        Host.Step(1, 0.5f);
        Assert.Equal(6f, value, 3);

        var instant = 1f;
        var tween = Tweener.To(() => instant, v => instant = v, 3f, 0f);
        Assert.Equal(1f, instant);
        // Even a frame of zero seconds ends a tween of zero duration, but not the call that makes
        // it.
        Host.Step(1, 0f);
        Assert.Equal(3f, instant);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Scaled_tweens_stand_still_at_time_scale_zero_and_unscaled_ones_go_on()
    {
        float scaled = 0, unscaled = 0;
        Tweener.To(() => scaled, v => scaled = v, 1f, 1f);
        Tweener.To(() => unscaled, v => unscaled = v, 1f, 1f).SetUnscaledTime();
        Time.TimeScale = 0f;
        // Two frames of 0.25 s add up to 0.5 unscaled seconds, and to none at scale zero.
        Host.Step(2, 0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void Alpha_tweens_keep_the_other_channels_and_vector_tweens_interpolate_every_axis()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tweener.ToAlpha(() => colour, c => colour = c, 0f, 0.2f);
        var v2 = Vector2.Zero;
        Tweener.To(() => v2, v => v2 = v, new Vector2(2, -4), 0.2f);
        var v3 = new Vector3(1, 1, 1);
        Tweener.To(() => v3, v => v3 = v, new Vector3(3, 5, -1), 0.2f);

        // Half of the 0.2 s duration: (0, 0) to (2, -4) stands at (1, -2), and (1, 1, 1) to (3, 5,
        // -1) at (2, 3, 0).
        Host.Step(1, 0.1f);
        // A channel changed by someone else while the fade runs is kept.
        colour = new Color(0.9f, colour.G, colour.B, colour.A);
        Assert.Equal(0.5f, colour.A, 3);
        Approx.Equal(new Vector2(1, -2), v2);
        Approx.Equal(new Vector3(2, 3, 0), v3);
        Host.Step(1, 0.1f);
        // The red of 0.9 set between the frames survives, so the fade has to take the current
        // colour at each step and replace its alpha, not write back a colour saved at the start.
        Assert.Equal(new Color(0.9f, 0.4f, 0.6f, 0f), colour);
    }

    [Fact]
    public void Kill_by_id_ends_only_that_ids_tweens_with_or_without_their_end()
    {
        var slider = new object();
        float a = 0, b = 0, c = 0;
        var completed = new List<string>();
        Tweener.To(() => a, v => a = v, 1f, 1f).SetId(slider).OnComplete(() => completed.Add("a"));
        Tweener.To(() => b, v => b = v, 1f, 1f).SetId(slider).OnComplete(() => completed.Add("b"));
        Tweener.To(() => c, v => c = v, 1f, 1f).SetId("other");
        Host.Step(1, 0.5f);

        Assert.True(Tweener.IsTweening(slider));
        // Kill returns how many tweens it ended. Without complete, a and b stay at 0.5 and their
        // completions do not run.
        Assert.Equal(2, Tweener.Kill(slider));
        Assert.False(Tweener.IsTweening(slider));
        Assert.Empty(completed);
        Host.Step(1, 0.25f);
        Assert.Equal((0.5f, 0.5f), (a, b));
        Assert.Equal(0.75f, c, 3);

        // With complete set the value jumps from 0.75 to its end of 1. The tween is then gone, so
        // the same call finds nothing.
        Assert.Equal(1, Tweener.Kill("other", complete: true));
        Assert.Equal(1f, c);
        Assert.Equal(0, Tweener.Kill("other"));
    }

    [Fact]
    public void A_tween_keyed_by_an_engine_object_ends_when_the_object_is_destroyed()
    {
        var obj = new SceneObject("bar", typeof(RectTransform), typeof(Slider));
        var slider = obj.GetComponent<Slider>()!;
        var done = false;
        // The id is the slider component, which goes away together with its object.
        Tweener.To(() => slider.Value, v => slider.Value = v, 1f, 1f).SetId(slider).OnComplete(() => done = true);
        Host.Step(1, 0.5f);
        Assert.Equal(0.5f, slider.Value, 3);

        EngineObject.DestroyImmediate(obj);
        // A whole second would have finished the tween, so done staying false shows that it was
        // dropped and not completed.
        Host.Step(1, 1f);
        Assert.False(done);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Fact]
    public void Tweens_made_in_a_completion_start_in_the_next_frame_and_a_throwing_setter_ends_only_its_tween()
    {
        float first = 0, second = 0, good = 0;
        // The first tween ends in the first frame and its completion makes the second, which must
        // not move until the next frame: 0.05 of 0.1 s then gives 0.5.
        Tweener.To(() => first, v => first = v, 1f, 0.1f)
            .OnComplete(() => Tweener.To(() => second, v => second = v, 1f, 0.1f));
        Tweener.To(() => 0f, _ => throw new InvalidOperationException("broken"), 1f, 1f);
        Tweener.To(() => good, v => good = v, 1f, 1f);

        Host.Step(1, 0.1f);
        Assert.Equal(1f, first);
        Assert.Equal(0f, second);
        Assert.Contains(Errors, e => e.Contains("broken"));
        Host.Step(1, 0.05f);
        Assert.Equal(0.5f, second, 3);
        Assert.Equal(0.15f, good, 3);
        // The second and the good tween remain; the finished one and the one that threw are gone.
        Assert.Equal(2, Tweener.ActiveCount);
    }

    [Fact]
    public void Tweens_step_after_late_update_and_before_drawing()
    {
        var order = new List<string>();
        var value = 0f;
        new SceneObject("late").AddComponent<LateProbe>().Seen = () => order.Add($"late {value}");
        Host.Loop.AddPhaseHandler(FramePhase.Render, () => order.Add($"render {value}"));
        // A zero duration makes the value go from 0 to 1 within the single frame, so the text from
        // each phase shows on which side of the tween step it ran.
        Tweener.To(() => value, v => { value = v; order.Add("tween"); }, 1f, 0f);
        Host.Step();
        Assert.Equal(["late 0", "tween", "render 1"], order);
    }

    [Fact]
    public void A_new_world_drops_the_running_tweens()
    {
        var value = 0f;
        Tweener.To(() => value, v => value = v, 1f, 1f);
        // Half a second on the new host would bring the value to 0.5 if the tween had been carried
        // over.
        var next = new HeadlessHost();
        next.Step(1, 0.5f);
        Assert.Equal(0f, value);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_that_is_not_a_finite_time_is_refused(float duration)
    {
        var value = 0f;
        // The refusal comes from the call that makes the tween, not from a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweener.To(() => value, v => value = v, 1f, duration));
    }

    /// <summary>
    /// Runs a callback in LateUpdate, so that a test can record what holds at that point of the
    /// frame. With no callback set it does nothing.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Action? Seen { get; set; }

        protected override void LateUpdate() => Seen?.Invoke();
    }
}
