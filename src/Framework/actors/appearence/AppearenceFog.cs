namespace Tessel.R9.Framework;

/// <summary>
/// Where appearances find the current scene's fog of war. None while the scene has none, in which case appearances
/// simply do not take part. Main thread only.
/// </summary>
internal static class AppearenceFog
{
    private static readonly Func<IFowRegistry?> None = () => null;

    /// <summary>The fog of the current scene, read each time an appearance joins, leaves or changes role.</summary>
    internal static Func<IFowRegistry?> Current { get; set; } = None;

    internal static IFowRegistry? Fog => Current();

    internal static void Reset() => Current = None;
}
