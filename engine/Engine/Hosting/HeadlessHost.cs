namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window, on a manual clock: a test builds a scene, steps frames with a fixed delta
/// and checks the result. Making a host starts a fresh engine world (scenes, time, input, application flags,
/// layers and UI statics reset; objects of the earlier world read as destroyed; instance ids keep increasing).
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultDeltaTime = 1f / 60f;

    public HeadlessHost()
    {
        World.Reset();
        Clock = new ManualClock();
        Input = new InputState();
        Loop = new FrameLoop(Clock, Input);
    }

    public ManualClock Clock { get; }

    /// <summary>The input the next frame latches; fill it before stepping.</summary>
    public InputState Input { get; }

    public FrameLoop Loop { get; }

    /// <summary>True until <see cref="Quit"/>, or until a frame asked to quit with <see cref="Application.Quit"/>.</summary>
    public bool IsRunning => !Loop.IsShutDown;

    public void Step() => Step(1);

    /// <summary>
    /// Runs <paramref name="frames"/> frames, moving the clock by <paramref name="dt"/> seconds before each. When a
    /// frame asks to quit, the host quits after that frame and the remaining frames are not run.
    /// </summary>
    public void Step(int frames, float dt = DefaultDeltaTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (!(dt >= 0f) || float.IsPositiveInfinity(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame lasts a finite number of seconds, zero or more.");
        if (!IsRunning)
            throw new InvalidOperationException("The host has quit; make a new host to run frames again.");
        for (var i = 0; i < frames; i++)
        {
            if (Loop.QuitRequested)
            {
                Quit();
                return;
            }

            Clock.Advance(dt);
            Loop.RunFrame();
        }

        if (Loop.QuitRequested)
            Quit();
    }

    /// <summary>
    /// The real-time mode, for work that runs on the wall clock (web transfers, worker threads): runs frames in step
    /// with the real time, as the desktop host does, until <paramref name="done"/> holds. Each frame moves the clock
    /// by the real time since the last one, at most <paramref name="maxDeltaTime"/> seconds. Throws a
    /// <see cref="TimeoutException"/> when <paramref name="done"/> has not held within <paramref name="timeOut"/>.
    /// </summary>
    public void StepRealTimeUntil(Func<bool> done, TimeSpan timeOut, float maxDeltaTime = float.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(done);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!done())
        {
            if (clock.Elapsed > timeOut)
                throw new TimeoutException($"The condition did not hold within {timeOut.TotalSeconds} s.");
            Thread.Sleep(2);
            var now = clock.Elapsed;
            Step(1, Math.Min((float)(now - last).TotalSeconds, maxDeltaTime));
            last = now;
        }
    }

    public void SetPaused(bool paused) => Loop.SetPaused(paused);

    public void SetFocused(bool focused) => Loop.SetFocused(focused);

    public void SetScreenSize(int width, int height) => Loop.SetScreenSize(width, height);

    /// <summary>
    /// Stops the host: every scene object of every loaded scene is destroyed at once, so that every OnDestroy runs.
    /// A second call does nothing; so does a call on a host whose world has since been reset by a newer host.
    /// </summary>
    public void Quit() => Loop.Shutdown();
}
