using Engine;

namespace Tessel.R9.Framework;

/// <summary>Tells cells only their item's index: a cell hears "ScrollCellIndex" with it. One shared instance serves every view that uses it.</summary>
public sealed class ScrollCellIndexSource : ScrollCellDataSource
{
    public const string IndexMessage = "ScrollCellIndex";

    static ScrollCellIndexSource()
    {
        Instance = new ScrollCellIndexSource();
    }

    private ScrollCellIndexSource()
    {
    }

    public static ScrollCellIndexSource Instance { get; }

    /// <summary>Drops the shared instance's callback, as at the start of a process.</summary>
    internal static void Reset() => Instance.OnScrollCellCallback = null;

    public override void ProvideData(Transform transform, int idx)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.SceneObject.SendMessage(IndexMessage, idx);
        OnScrollCellCallback?.Invoke(transform.SceneObject, idx, null);
    }
}
