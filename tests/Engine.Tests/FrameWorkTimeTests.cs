using Engine.Hosting;

namespace Engine.Tests;

public sealed class FrameWorkTimeTests : EngineTest
{
    /// <summary>Work done inside the frame, wait reported by the host, and frame interval: what counts as the frame's work.</summary>
    [Theory]
    [InlineData(0.004, 0.0, 0.004)]
    [InlineData(0.020, 0.015, 0.005)]
    [InlineData(0.0, 0.0, 0.0)]
    public void The_previous_frame_s_work_is_its_own_time_without_the_reported_wait_or_the_gap_between_frames(double work, double wait, double expected)
    {
        void Busy()
        {
            Host.Clock.Advance(work);
            Host.Loop.ReportWait(wait);
        }

        Host.Loop.AddPhaseHandler(FramePhase.Update, Busy);
        // Long gaps between frames (a slow display) are not the frame's work.
        Host.Step(1, 0.1f);
        Assert.Equal(expected, Time.PreviousFrameWorkTime, 5);
        Host.Loop.RemovePhaseHandler(FramePhase.Update, Busy);
        Host.Step(1, 0.1f);
        Assert.Equal(0f, Time.PreviousFrameWorkTime);
    }
}
