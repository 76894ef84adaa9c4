using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The time step of every move: the real frame time averaged over the last four frames, so one slow frame does not
/// turn into a jump. A frame longer than the debug setting's limit (a hitch or a pause) is left out of the window.
/// Ticked after every frame by the shared lifecycle component. Main thread only.
/// </summary>
internal static class MoveClock
{
    private const float DefaultTimeSpanMax = 0.5f;

    private static Vector4 s_preDeltas;
    private static float s_preTime;
    private static float s_averageTime;
    private static bool s_started;
    private static LifecycleAdaptor? s_hooked;

    static MoveClock() => FrameworkState.Register(Reset);

    /// <summary>The smoothed frame time, in seconds.</summary>
    public static float averageTime
    {
        get
        {
            Start();
            return s_averageTime;
        }
        internal set
        {
            Start();
            s_averageTime = value;
        }
    }

    internal static Vector4 preDeltas => s_preDeltas;

    /// <summary>Subscribes the tick to the shared lifecycle component, again when that component was replaced.</summary>
    public static void Hook()
    {
        Start();
        var adaptor = GlobalAdaptor.lifecycleAdaptor;
        if (ReferenceEquals(adaptor, s_hooked))
            return;
        s_hooked = adaptor;
        adaptor.lateUpdate += OnLateUpdate;
    }

    /// <summary>One tick at the real time <paramref name="now"/> (seconds since start-up).</summary>
    internal static void Tick(float now)
    {
        Start();
        var dt = now - s_preTime;
        s_preTime = now;
        var max = DebugSetting.Instance?.moveTimeSpanMax ?? DefaultTimeSpanMax;
        if (dt <= max)
            s_preDeltas = new Vector4(s_preDeltas.Y, s_preDeltas.Z, s_preDeltas.W, dt);
        s_averageTime = (s_preDeltas.X + s_preDeltas.Y + s_preDeltas.Z + s_preDeltas.W) * 0.25f;
    }

    internal static void Reset()
    {
        s_preDeltas = default;
        s_started = false;
        if (s_hooked is not null)
            s_hooked.lateUpdate -= OnLateUpdate;
        s_hooked = null;
    }

    private static void OnLateUpdate(LifecycleAdaptor _) => Tick((float)Time.RealtimeSinceStartup);

    private static void Start()
    {
        if (s_started)
            return;
        s_started = true;
        s_preTime = (float)Time.RealtimeSinceStartup;
        s_averageTime = Time.DeltaTime;
    }
}
