using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Small operations on scene objects, transforms, renderers, materials, cameras and UI images, used instead of the
/// engine's own calls wherever a guard, a look-up rule or a fixed default matters. Main thread only; only
/// <see cref="FindAll"/> keeps state between calls (its shared result list).
/// </summary>
public static partial class EngineExtensions
{
    /// <summary>The result list of every <see cref="FindAll"/> call; valid until the next call that starts afresh.</summary>
    public static readonly List<Transform> findAllRes = new();

    /// <summary>The time of the curve's last key; 0 for no curve or a curve without keys.</summary>
    public static float Time(this AnimationCurve? curve) =>
        curve is null || curve.Length == 0 ? 0f : curve[curve.Length - 1].Time;

    /// <summary>Pausing is not supported: warns and changes nothing.</summary>
    public static void SetPauseGame(bool pause) => ULogger.Warn(0, "暂未支持暂停游戏");
}
