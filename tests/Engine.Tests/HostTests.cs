/*
 * Checks the life of a host: stepping by real time, quitting, pause and focus events, argument
 * checks and the reset that a new host brings. Most tests set up objects or static state, step or
 * quit the host, and read the effect from Journal, Application or Time. The state is static, so
 * what one host sets stays visible until another is built.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class HostTests : EngineTest
{
    [Fact]
    public void The_real_time_mode_moves_the_clock_by_the_real_time_and_gives_up_after_its_time_out()
    {
        var started = Time.RealtimeSinceStartup;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition reads a real stopwatch, so the test takes at least 60 ms. The lower bound
        // of 0.05 s leaves slack for time the last frame does not count; the upper bound is the
        // stopwatch itself plus 1 ms.
        Host.StepRealTimeUntil(() => watch.Elapsed.TotalMilliseconds >= 60, TimeSpan.FromSeconds(5));
        var moved = Time.RealtimeSinceStartup - started;
        Assert.InRange(moved, 0.05, watch.Elapsed.TotalSeconds + 0.001);
        Assert.True(Time.FrameCount > 1);

        // Capped frames: the clock moves less than the real time.
        started = Time.RealtimeSinceStartup;
        watch.Restart();
        // With a cap of 0 each frame moves the clock by nothing, yet the loop ends because its
        // condition reads the stopwatch and not the engine's time.
        Host.StepRealTimeUntil(() => watch.Elapsed.TotalMilliseconds >= 60, TimeSpan.FromSeconds(5), maxDeltaTime: 0f);
        Assert.Equal(started, Time.RealtimeSinceStartup);

        Assert.Throws<TimeoutException>(() => Host.StepRealTimeUntil(() => false, TimeSpan.FromMilliseconds(30)));
    }

    [Fact]
    public void Quit_destroys_every_scene_object_so_every_OnDestroy_runs()
    {
        // The objects cover the different states at quit: active, inactive, with a disabled
        // component, and in a second scene.
        new SceneObject("a").AddComponent<Probe>();
        var off = new SceneObject("off");
        off.SetActive(false);
        off.AddComponent<Probe>();
        new SceneObject("b").AddComponent<Probe>().Enabled = false;
        var second = SceneManager.CreateScene("second");
        SceneManager.SetActiveScene(second);
        var c = new SceneObject("c");
        c.AddComponent<Probe>();
        Host.Step();
        Journal.Clear();

        Host.Quit();

        // OnDisable comes only to the probes that were on, while OnDestroy reaches all four, scene
        // by scene in the order of creation.
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "off.OnDestroy", "b.OnDestroy", "c.OnDisable", "c.OnDestroy"], Journal.Take());
        Assert.False(Host.IsRunning);
        Assert.False(Application.IsPlaying);
        Assert.True(c.IsAbsent());
        Assert.Throws<InvalidOperationException>(() => Host.Step());
        Assert.Throws<InvalidOperationException>(Host.Loop.RunFrame);
        // A second Quit does nothing, so the journal stays empty.
        Host.Quit();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Application_Quit_stops_the_host_after_the_current_frame()
    {
        var quitter = new SceneObject("q").AddComponent<QuitsInFrameTwo>();

        // Ten frames are asked for, but the behaviour quits in its second update. That frame is
        // finished, the other eight are dropped, and the objects are destroyed.
        Host.Step(10);

        Assert.Equal(2, quitter.Updates);
        Assert.False(Host.IsRunning);
        Assert.True(quitter.IsAbsent());
    }

    [Fact]
    public void Quit_asked_between_frames_stops_before_the_next_frame()
    {
        Application.Quit();
        Host.Step(3);
        // The request is seen before the first frame begins, so no frame is counted at all.
        Assert.Equal(0, Time.FrameCount);
        Assert.False(Host.IsRunning);
    }

    [Fact]
    public void Pause_and_focus_changes_reach_behaviours_that_are_on_at_the_next_frame_start()
    {
        new SceneObject("on").AddComponent<Probe>();
        new SceneObject("off").AddComponent<Probe>().Enabled = false;
        Host.Step();
        Journal.Clear();

        Host.SetPaused(true);
        Host.SetFocused(false);
        // The host only notes the change; the property and the callbacks follow at the start of
        // the next frame.
        Assert.False(Application.IsPaused);
        Host.Step();
        Assert.Equal(["on.Pause(True)", "on.Focus(False)", "on.Update", "on.LateUpdate"], Journal.Take());
        Assert.True(Application.IsPaused);
        Assert.False(Application.IsFocused);

        // Setting the value it already has raises no second event.
        Host.SetPaused(true);
        Host.Step();
        Assert.Equal(["on.Update", "on.LateUpdate"], Journal.Take());

        // Focus is set before pause here, yet Pause is reported first: the order of the callbacks
        // is fixed and does not follow the calls.
        Host.SetFocused(true);
        Host.SetPaused(false);
        Host.Step();
        Assert.Equal(["on.Pause(False)", "on.Focus(True)", "on.Update", "on.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void A_new_host_starts_a_fresh_world()
    {
        // Changes many kinds of static state before the new host is built. The steps in between
        // are needed because pause and key changes only take effect in a frame.
        new SceneObject("a");
        SceneManager.CreateScene("extra");
        Host.SetScreenSize(100, 50);
        Host.SetPaused(true);
        Host.Step();
        Application.ProductName = "Other";
        LayerMask.SetLayerName(8, "Ground");
        Host.Input.SetKey(Key.A, true);
        Host.Step();

        var fresh = new HeadlessHost();

        Assert.Single(SceneManager.LoadedScenes);
        Assert.Equal(SceneManager.DefaultSceneName, SceneManager.ActiveScene.Name);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        Assert.Equal((1280, 720), (Application.ScreenWidth, Application.ScreenHeight));
        Assert.False(Application.IsPaused);
        Assert.True(Application.IsPlaying);
        Assert.Equal(Application.DefaultProductName, Application.ProductName);
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        Assert.False(Input.GetKey(Key.A));
        // The thread that builds the host counts as the main thread.
        Assert.Equal(Environment.CurrentManagedThreadId, Application.MainThreadId);
        Assert.True(fresh.IsRunning);
    }

    [Theory]
    [InlineData(-1, 0.1f)]
    [InlineData(1, -0.1f)]
    [InlineData(1, float.NaN)]
    public void Bad_steps_are_refused(int frames, float dt)
    {
        // The arguments are checked before any frame runs, so a refused call leaves the frame
        // count at 0. NaN needs care, since it compares false with every number.
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Step(frames, dt));
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void Bad_screen_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.SetScreenSize(0, 10));
        // A refused size must leave the old one in place.
        Assert.Equal(1280, Application.ScreenWidth);
    }

    private sealed class QuitsInFrameTwo : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update()
        {
            // Counts first and then asks to quit, so Updates is exactly 2 if the host stops after
            // this frame.
            if (++Updates == 2)
                Application.Quit();
        }
    }
}
