/*
 * Counts condition reads and notes the resume frame to pin down when a waiting routine polls and
 * continues.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class WaitUntilTests : EngineTest
{
    [Fact]
    public void A_routine_resumes_in_the_first_frame_its_condition_reads_true_read_once_per_frame_from_the_next()
    {
        var carrier = new SceneObject("carrier").AddComponent<Carrier>();
        var reads = 0;
        var open = false;
        var resumedIn = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() =>
            {
                reads++;
                return open;
            });
            resumedIn = Time.FrameCount;
        }

        Host.Step();
        carrier.StartRoutine(Body());
        // Starting the routine reaches the wait without reading its condition.
        Assert.Equal(0, reads);
        Host.Step(3);
        Assert.Equal((3, -1), (reads, resumedIn));
        open = true;
        Host.Step(2);
        // Frames 1 + 3 have passed, so it resumes in frame 5, and the frame after adds no read.
        Assert.Equal((4, 5), (reads, resumedIn));
        Assert.Throws<ArgumentNullException>(() => new WaitUntil(null!));
    }
}
