/*
 * Checks how the static Time values follow the host's clock, the time scale and the frame count.
 * Host.Step runs a number of frames of a given length, and the tests then read Time. Time is
 * shared by the whole process, so the tests depend on a new host setting it back to its starting
 * values.
 */
namespace Engine.Tests;

public sealed class TimeTests : EngineTest
{
    /// <summary>
    /// In the third row, 3 frames of 0.5 s at scale 2 give a delta of 0.5 * 2 = 1 and a game time
    /// of 3, while the unscaled total is 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 4, 1f, 0.25f)]
    [InlineData(0.25f, 0.5f, 4, 0.5f, 0.125f)]
    [InlineData(0.5f, 2f, 3, 3f, 1f)]
    [InlineData(0.5f, 0f, 3, 0f, 0f)]
    [InlineData(0f, 1f, 2, 0f, 0f)]
    public void Frame_time_comes_from_the_clock_and_the_time_scale(float dt, float scale, int frames, float gameTime, float delta)
    {
        Time.TimeScale = scale;
        Host.Step(frames, dt);

        Assert.Equal(frames, Time.FrameCount);
        Assert.Equal(gameTime, Time.TimeSinceStart, 5);
        Assert.Equal(delta, Time.DeltaTime, 5);
        Assert.Equal(dt, Time.UnscaledDeltaTime, 5);
        Assert.Equal(dt * frames, Time.UnscaledTime, 5);
        Assert.Equal(dt * frames, Time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void Before_the_first_frame_everything_is_zero()
    {
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.0, Time.RealtimeSinceStartup);
    }

    [Fact]
    public void Frame_values_hold_for_the_frame_while_real_time_reads_the_clock_now()
    {
        Host.Step(1, 0.5f);
        // The clock moves without a frame, so UnscaledTime stays at 0.5 while RealtimeSinceStartup
        // reads 0.5 + 0.25 = 0.75.
        Host.Clock.Advance(0.25);

        Assert.Equal(0.5f, Time.UnscaledTime);
        Assert.Equal(0.75, Time.RealtimeSinceStartup, 6);
        Host.Step(1, 0.25f);
        // The frame's delta covers the loose advance as well as its own step: 0.25 + 0.25 = 0.5.
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void A_new_time_scale_counts_from_the_next_frame()
    {
        var seen = new List<float>();
        Host.Loop.AddPhaseHandler(Hosting.FramePhase.Update, () =>
        {
            // Reading comes before the change, so the first frame sees 0.25 * 1 and the second
            // 0.25 * 2 = 0.5.
            seen.Add(Time.DeltaTime);
            Time.TimeScale = 2f;
        });

        Host.Step(2, 0.25f);

        Assert.Equal([0.25f, 0.5f], seen);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_scales_are_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        // A refused value must leave the former scale in place, here the starting 1.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_new_host_starts_time_again()
    {
        Time.TimeScale = 3f;
        Host.Step(5);

        // Constructing the host is enough for the reset; no frame runs on it.
        _ = new Hosting.HeadlessHost();

        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, Time.TimeSinceStart);
    }
}
