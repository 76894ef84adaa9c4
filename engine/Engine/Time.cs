namespace Engine;

/// <summary>
/// Frame time. Everything here is taken from the host's clock at the start of each frame, except
/// <see cref="RealtimeSinceStartup"/>, which reads the clock when asked. Frame 1 is the first frame; before it
/// every value is 0.
/// </summary>
public static class Time
{
    private static double s_clockStart;
    private static double s_time;
    private static double s_unscaledTime;
    private static float s_deltaTime;
    private static float s_unscaledDeltaTime;
    private static float s_timeScale = 1f;
    private static int s_frameCount;
    private static float s_previousFrameWork;
    private static float s_previousFrameWait;

    /// <summary>Game time in seconds at the start of this frame: the sum of the scaled frame deltas.</summary>
    public static float TimeSinceStart => (float)s_time;

    /// <summary>Scaled seconds since the previous frame: the unscaled delta times <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => s_deltaTime;

    public static float UnscaledDeltaTime => s_unscaledDeltaTime;

    /// <summary>Seconds of the host clock between the engine's start and the start of this frame.</summary>
    public static float UnscaledTime => (float)s_unscaledTime;

    /// <summary>Seconds of the host clock since the engine started, read now (not at the start of the frame).</summary>
    public static double RealtimeSinceStartup => World.Clock.Now - s_clockStart;

    /// <summary>
    /// Factor from real to game time; 0 freezes game time. A new value counts from the next frame on. It must be
    /// zero or more and finite.
    /// </summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more and finite.");
            s_timeScale = value;
        }
    }

    public static int FrameCount => s_frameCount;

    /// <summary>
    /// Real seconds the previous frame spent on its own work, from its start to its end, without the time its host
    /// reported as waiting (for the display). Per-frame budgets compare against this: the time between two frames
    /// also holds the wait for the display, which alone can fill a budget at 60 frames a second.
    /// </summary>
    public static float PreviousFrameWorkTime => s_previousFrameWork;

    /// <summary>Real seconds the previous frame's host reported as waiting for the display (0 on the headless host).</summary>
    public static float PreviousFrameWaitTime => s_previousFrameWait;

    /// <summary>Game time with double precision, for waits that must not drift as float time grows.</summary>
    internal static double TimeSinceStartExact => s_time;

    internal static void Reset(double clockNow)
    {
        s_clockStart = clockNow;
        s_time = 0;
        s_unscaledTime = 0;
        s_deltaTime = 0f;
        s_unscaledDeltaTime = 0f;
        s_timeScale = 1f;
        s_frameCount = 0;
        s_previousFrameWork = 0f;
        s_previousFrameWait = 0f;
    }

    /// <summary>Counts the engine's start from <paramref name="clockNow"/>, keeping the frame values.</summary>
    internal static void StartClock(double clockNow) => s_clockStart = clockNow - s_unscaledTime;

    internal static void EndFrame(double workSeconds, double waitSeconds = 0.0)
    {
        s_previousFrameWork = (float)Math.Max(0.0, workSeconds);
        s_previousFrameWait = (float)Math.Max(0.0, waitSeconds);
    }

    internal static void BeginFrame(double clockNow)
    {
        var now = clockNow - s_clockStart;
        // A clock must not run backwards; if one does, the frame simply takes no time.
        var unscaled = Math.Max(0.0, now - s_unscaledTime);
        s_unscaledTime = Math.Max(now, s_unscaledTime);
        s_unscaledDeltaTime = (float)unscaled;
        var scaled = unscaled * s_timeScale;
        s_deltaTime = (float)scaled;
        s_time += scaled;
        s_frameCount++;
    }
}
