using System.Collections;

namespace Tessel.R9.Framework.Tests.core;

public sealed class GeneralCustomYieldTests
{
    [Fact]
    public void A_routine_waiting_on_it_stays_suspended_until_it_is_released()
    {
        var wait = new GeneralCustomYield();
        var resumed = false;
        IEnumerator Routine()
        {
            yield return wait;
            resumed = true;
        }

        // A frame loop that steps the routine once per frame and, while the routine waits on an
        // enumerator, advances that wait object instead.
        var routine = Routine();
        routine.MoveNext();
        for (var frame = 0; frame < 5; frame++)
        {
            Assert.True(wait.keepWaiting);
            Assert.True(((IEnumerator)routine.Current!).MoveNext());
            Assert.False(resumed);
        }

        wait.IsKeepWait = false;

        Assert.False(((IEnumerator)routine.Current!).MoveNext());
        Assert.False(routine.MoveNext());
        Assert.True(resumed);
    }
}
