using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// Where appearances find the current scene's fog of war. None while the scene has none, in which case appearances
/// simply do not take part. Main thread only.
/// </summary>
internal static class AppearenceFog
{
    private static readonly Func<IFowRegistry?> Scene = () => SceneMgr.CurFowSystem is { } fog && EngineObject.IsAlive(fog) ? fog : null;

    /// <summary>The fog of the current scene, read each time an appearance joins, leaves or changes role; tests may point it elsewhere.</summary>
    internal static Func<IFowRegistry?> Current { get; set; } = Scene;

    internal static IFowRegistry? Fog => Current();

    internal static void Reset() => Current = Scene;
}
