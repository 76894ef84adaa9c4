/*
 * Checks how routines, enumerators started on a behaviour with StartRoutine, advance with the
 * frames. StartRoutine runs the first step at once, and each Host.Step moves on one frame and
 * resumes the routines that are due. What a routine yields decides its wait: a plain value lasts
 * one frame, a wait object is polled, a nested enumerator runs in place, and another routine is
 * waited for until it is done. Further tests cover how routines end, by a stop, an exception,
 * deactivation or destruction. Expected frame numbers count from a world that begins at frame 0.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so a test may
    /// disable or destroy the carrier without harm to the others.
    /// </summary>
    private readonly Carrier _carrier;

    // Made in the constructor, after the base class has started the fresh world (a field initializer runs first).
    public RoutineTests() => _carrier = new SceneObject("carrier").AddComponent<Carrier>();

    /// <summary>Steps of a routine that yields <paramref name="yielded"/> each time, by frame number.</summary>
    public static TheoryData<string, object?> PlainYields => new()
    {
        { "null", null },
        { "a number", 5 },
        { "a text", "wait" },
    };

    [Theory]
    [MemberData(nameof(PlainYields))]
    public void A_plain_yield_resumes_in_the_next_frame(string kind, object? yielded)
    {
        _ = kind;
        var frames = new List<int>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(Time.FrameCount);
                // The number 5 waits one frame, just as null does; it is not taken as a count of
                // frames or seconds.
                yield return yielded;
            }

            frames.Add(Time.FrameCount);
        }

        Host.Step(2);
        var routine = _carrier.StartRoutine(Body());
        Assert.Equal([2], frames); // the first step runs inside StartRoutine
        // The loop yields in frames 2, 3 and 4 and the last line runs in frame 5. The steps up to
        // frame 7 show that nothing is added after the end.
        Host.Step(5);

        Assert.Equal([2, 3, 4, 5], frames);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_in_Update_takes_its_next_step_in_the_next_frame_routine_phase()
    {
        var starter = new SceneObject("starter").AddComponent<StartsInUpdate>();
        Host.Step(3);
        // Step 1 runs inside Update of frame 1. If the routine phase of that same frame resumed
        // the routine again, step 2 would report frame 1 too.
        Assert.Equal(["step 1 in frame 1", "step 2 in frame 2", "step 3 in frame 3"], starter.Steps);
    }

    [Fact]
    public void A_wait_object_is_read_once_per_frame_from_the_frame_after_the_yield()
    {
        var wait = new CountingWait(keepWaitingFor: 3);
        var resumedIn = -1;
        IEnumerator Body()
        {
            yield return wait;
            resumedIn = Time.FrameCount;
        }

        _carrier.StartRoutine(Body());
        // The yield itself must not read the wait; the first read belongs to frame 1.
        Assert.Equal(0, wait.Reads);
        for (var frame = 1; frame <= 4; frame++)
        {
            Host.Step();
            Assert.Equal(frame, wait.Reads);
        }

        // Frames 1 to 3 read true, and the false of frame 4 resumes the routine within that frame.
        Assert.Equal(4, resumedIn);
        Host.Step(3);
        // Once it has let the routine go, the wait is not read again.
        Assert.Equal(4, wait.Reads);
    }

    /// <summary>
    /// The frames to wait are the seconds divided by dt times scale, rounded up and at least 1. In
    /// the last row 1.25 / 0.5 is 2.5, so 3 frames; in the second 1 / (0.25 * 0.5) gives 8; zero
    /// seconds still cost one frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 1f, 4)]
    [InlineData(0.25f, 0.5f, 1f, 8)]
    [InlineData(0.25f, 2f, 1f, 2)]
    [InlineData(0.25f, 1f, 0f, 1)]
    [InlineData(0.25f, 1f, 0.1f, 1)]
    [InlineData(0.5f, 1f, 1.25f, 3)]
    public void WaitForSeconds_counts_game_time_from_the_yield(float dt, float scale, float seconds, int framesToWait)
    {
        Time.TimeScale = scale;
        // Starting in frame 1 with some game time already gone shows that the wait counts from the
        // yield and not from the start of the world.
        Host.Step(1, dt);
        var resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumed = Time.FrameCount;
        }

        _carrier.StartRoutine(Body());
        // Twenty frames are more than the longest wait of 8, so a late resume shows up as a wrong
        // number and not as -1.
        Host.Step(20, dt);

        Assert.Equal(1 + framesToWait, resumed);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_real_time_waits_do_not()
    {
        var game = -1;
        var real = -1;
        IEnumerator Game()
        {
            yield return new WaitForSeconds(0.5f);
            game = Time.FrameCount;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            real = Time.FrameCount;
        }

        Time.TimeScale = 0f;
        _carrier.StartRoutine(Game());
        _carrier.StartRoutine(Real());
        // Four frames make one second of real time, so the real-time wait of 0.5 ends in frame 2,
        // while game time gains nothing.
        Host.Step(4, 0.25f);
        Assert.Equal(-1, game);
        Assert.Equal(2, real);

        Time.TimeScale = 1f;
        Host.Step(4, 0.25f);
        // Game time moves again from frame 5, and two frames of 0.25 complete the half second.
        Assert.Equal(6, game);
    }

    [Fact]
    public void One_wait_instance_serves_several_routines_each_from_its_own_yield()
    {
        // The first routine yields at time 0 and is due at 0.5, in frame 2; the second yields in
        // frame 1 at 0.25 and is due at 0.75, in frame 3. A due time kept in the shared object
        // would be overwritten by the second yield, so it has to be kept for each routine.
        var shared = new WaitForSeconds(0.5f);
        var resumed = new List<string>();
        IEnumerator Body(string name)
        {
            yield return shared;
            resumed.Add($"{name}@{Time.FrameCount}");
        }

        _carrier.StartRoutine(Body("first"));
        Host.Step(1, 0.25f);
        _carrier.StartRoutine(Body("second"));
        Host.Step(4, 0.25f);

        Assert.Equal(["first@2", "second@3"], resumed);
    }

    [Fact]
    public void StopRoutine_from_inside_ends_it_at_once()
    {
        Routine? self = null;
        var steps = 0;
        IEnumerator Body()
        {
            steps++;
            // The variable self is set only when StartRoutine returns, so the routine has to give
            // up its first step before it can use it.
            yield return null;
            steps++;
            _carrier.StopRoutine(self!);
            // After stopping itself the body still runs on to this yield, but it is not resumed
            // from here, which leaves steps at 2.
            yield return null;
            steps++;
        }

        self = _carrier.StartRoutine(Body());
        Host.Step(4);

        Assert.Equal(2, steps);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void StopRoutine_and_StopAllRoutines_end_only_the_routines_of_that_behaviour()
    {
        var other = new SceneObject("other").AddComponent<Carrier>();
        var a = _carrier.StartRoutine(Forever());
        var b = _carrier.StartRoutine(Forever());
        var c = other.StartRoutine(Forever());

        other.StopRoutine(a); // not its routine: ignored
        Assert.False(a.IsDone);
        _carrier.StopRoutine(a);
        Assert.True(a.IsDone);
        _carrier.StopAllRoutines();
        Host.Step();

        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void A_routine_that_throws_is_ended_with_a_log_line_and_the_others_go_on()
    {
        var goodSteps = 0;
        IEnumerator Bad()
        {
            // Puts the exception into frame 1, where the engine resumes the routine, and not into
            // the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        IEnumerator Good()
        {
            while (true)
            {
                goodSteps++;
                yield return null;
            }
        }

        var bad = _carrier.StartRoutine(Bad());
        _carrier.StartRoutine(Good());
        Host.Step(3);

        Assert.True(bad.IsDone);
        // One step inside StartRoutine and one in each of the three frames.
        Assert.Equal(4, goodSteps);
        Assert.Single(Errors, e => e.Contains("routine failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wait_object_that_throws_ends_only_its_routine()
    {
        var routine = _carrier.StartRoutine(WaitOn(new ThrowingWait()));
        var other = _carrier.StartRoutine(Forever());
        Host.Step(2);
        Assert.True(routine.IsDone);
        Assert.False(other.IsDone);
        // In the second frame a wait that was still being read would throw again and log a second
        // error.
        Assert.Single(Errors);
    }

    [Fact]
    public void Routines_end_with_their_behaviour_and_with_an_inactive_object_but_not_when_disabled()
    {
        var disabled = _carrier.StartRoutine(Forever());
        _carrier.Enabled = false;
        Host.Step();
        Assert.False(disabled.IsDone);

        _carrier.SceneObject.SetActive(false);
        // Deactivating the object ends the routine at once, with no frame in between.
        Assert.True(disabled.IsDone);

        // The object must be active again, as a routine on an inactive one does not start.
        _carrier.SceneObject.SetActive(true);
        _carrier.Enabled = true;
        var destroyed = _carrier.StartRoutine(Forever());
        EngineObject.Destroy(_carrier);
        // Destroy is followed by a frame here before the check, unlike the SetActive call above.
        Host.Step();
        Assert.True(destroyed.IsDone);
    }

    [Fact]
    public void A_routine_that_destroys_its_own_behaviour_ends_there()
    {
        var steps = 0;
        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
            EngineObject.DestroyImmediate(_carrier.SceneObject);
            // The body reaches this yield even though its behaviour is gone, and must then be
            // dropped without an error.
            yield return null;
            steps++;
        }

        var routine = _carrier.StartRoutine(Body());
        Host.Step(3);

        Assert.Equal(2, steps);
        Assert.True(routine.IsDone);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        _carrier.SceneObject.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // Calling Body only creates the enumerator; its code runs on the first MoveNext, which
        // must not happen here. The caller still gets a routine object, already done.
        var routine = _carrier.StartRoutine(Body());

        Assert.True(routine.IsDone);
        Assert.False(ran);
        Assert.Single(Errors, e => e.Contains("inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void A_custom_wait_is_polled_like_a_wait_object_not_run_as_a_nested_enumerator()
    {
        // Already released at the yield: run as a nested enumerator it would hand back at once (frame 1); as a wait
        // object it is first read in the next frame.
        var wait = new Gate { Open = true };
        var resumedIn = -1;
        IEnumerator Body()
        {
            yield return wait;
            resumedIn = Time.FrameCount;
        }

        // Moves the start to frame 1, so the expected resume is in frame 2.
        Host.Step();
        _carrier.StartRoutine(Body());
        Assert.Equal(-1, resumedIn);
        Assert.Equal(0, wait.Reads);

        Host.Step();
        Assert.Equal(2, resumedIn);
        Assert.Equal(1, wait.Reads);

        // Walked by hand, it advances while it keeps waiting.
        wait.Open = false;
        Assert.True(((IEnumerator)wait).MoveNext());
        wait.Open = true;
        Assert.False(((IEnumerator)wait).MoveNext());
    }

    [Fact]
    public void A_nested_enumerator_runs_in_place_and_hands_back_within_the_same_step()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner a@{Time.FrameCount}");
            yield return null;
            log.Add($"inner b@{Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            log.Add($"outer a@{Time.FrameCount}");
            yield return Inner();
            log.Add($"outer b@{Time.FrameCount}");
            // An enumerator that ends without yielding costs no frame, so "outer c" is logged in
            // frame 1 as well.
            yield return Empty();
            log.Add($"outer c@{Time.FrameCount}");
        }

        _carrier.StartRoutine(Outer());
        // The inner body starts within the first step in frame 0, and only its own null yield
        // costs a frame. When it ends in frame 1, the outer body goes on in that same step.
        Host.Step(3);

        Assert.Equal(["outer a@0", "inner a@0", "inner b@1", "outer b@1", "outer c@1"], log);
    }

    [Fact]
    public void Yielding_a_routine_waits_until_it_is_done()
    {
        var done = -1;
        // Started in frame 0, the child yields three times and ends in frame 3. The parent,
        // started after it, resumes in that same frame.
        var child = _carrier.StartRoutine(Frames(3));
        IEnumerator Parent()
        {
            yield return child;
            done = Time.FrameCount;
        }

        _carrier.StartRoutine(Parent());
        Host.Step(6);

        Assert.Equal(3, done);
    }

    [Fact]
    public void A_routine_that_waits_for_itself_is_ended_with_a_log_line()
    {
        Routine? self = null;
        IEnumerator Body()
        {
            // Without this yield self would still be null below, and the routine would wait one
            // frame instead of for itself.
            yield return null;
            yield return self;
        }

        self = _carrier.StartRoutine(Body());
        Host.Step(2);
        Assert.True(self.IsDone);
        Assert.Single(Errors);
    }

    /// <summary>
    /// Has no end of its own, so IsDone turning true shows that something else ended the routine.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    /// <summary>
    /// Started in frame n, the routine is done in frame n + count.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
            yield return null;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private static IEnumerator WaitOn(IWaitObject wait)
    {
        yield return wait;
    }

    private sealed class CountingWait(int keepWaitingFor) : IWaitObject
    {
        public int Reads { get; private set; }

        /// <summary>
        /// The getter counts as it answers: with keepWaitingFor at 3, reads 1 to 3 return true and
        /// read 4 returns false. Any extra read, even in a debugger, changes the result.
        /// </summary>
        public bool KeepWaiting => ++Reads <= keepWaitingFor;
    }

    /// <summary>
    /// A CustomWait can also be cast to IEnumerator, so the engine could treat it in two ways; the
    /// read count tells which one it took.
    /// </summary>
    private sealed class Gate : CustomWait
    {
        public bool Open { get; set; }

        public int Reads { get; private set; }

        public override bool KeepWaiting
        {
            get
            {
                Reads++;
                return !Open;
            }
        }
    }

    private sealed class ThrowingWait : IWaitObject
    {
        public bool KeepWaiting => throw new InvalidOperationException("wait failed");
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public List<string> Steps { get; } = new();

        protected override void Update()
        {
            // Update runs in every frame; the check allows one start, since more routines would
            // mix their lines into Steps.
            if (Time.FrameCount == 1)
                StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            for (var i = 1; i <= 3; i++)
            {
                Steps.Add($"step {i} in frame {Time.FrameCount}");
                yield return null;
            }
        }
    }
}
