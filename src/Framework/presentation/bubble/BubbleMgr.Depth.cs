using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class BubbleMgr
{
    private static readonly List<DepthEntry> DepthList = new(InitialCapacity);
    private static readonly List<ulong> GoneIds = new(8);
    private static readonly Comparison<DepthEntry> DepthComparison = SortBubbleTitle;

    /// <summary>
    /// Re-orders the registered titles under their parent: farther back first, so later titles are drawn over
    /// earlier ones.
    /// </summary>
    /// <remarks>
    /// Titles whose entity is gone leave first, whatever the count: a lone title, or one that the sort never asks for
    /// its distance, would otherwise stay frozen on screen. Each distance is taken once before the sort, not in every
    /// comparison.
    /// </remarks>
    internal static void RefreshDepth()
    {
        try
        {
            var main = MainCamera;
            if (main is null)
                return;
            DropGoneTitles();
            if (s_titles!.Count < 2)
                return;
            DepthList.Clear();
            foreach (var title in s_titles.Values)
                DepthList.Add(new DepthEntry(title, title.GetDepthSqr()));
            DepthList.Sort(DepthComparison);
            for (var i = 0; i < DepthList.Count; i++)
                DepthList[i].Title.SetSetSiblingIndex(i);
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
        }
        finally
        {
            DepthList.Clear();
        }
    }

    private static void DropGoneTitles()
    {
        GoneIds.Clear();
        foreach (var (id, title) in s_titles!)
        {
            if (!EngineObject.IsAlive(title) || !EngineObject.IsAlive(title.Appearence))
                GoneIds.Add(id);
        }

        foreach (var id in GoneIds)
        {
            var title = s_titles[id];
            s_titles.Remove(id);
            if (EngineObject.IsAlive(title))
                Free<BubbleTittle>(title.SceneObject);
        }

        GoneIds.Clear();
    }

    // Earlier is further back: a set depth index before none, others before the target, the larger index first, then
    // the farther entity first.
    private static int SortBubbleTitle(DepthEntry a, DepthEntry b)
    {
        var da = a.Title.Data?.DepthIndex ?? 0;
        var db = b.Title.Data?.DepthIndex ?? 0;
        if (da == 0 || db == 0)
            return da == db ? 0 : da == 0 ? 1 : -1;
        var ta = a.Title.Data!.IsTarget;
        var tb = b.Title.Data!.IsTarget;
        if (ta != tb)
            return ta ? 1 : -1;
        if (da != db)
            return db.CompareTo(da);
        return b.DepthSqr.CompareTo(a.DepthSqr);
    }

    private readonly record struct DepthEntry(BubbleTittle Title, float DepthSqr);
}
