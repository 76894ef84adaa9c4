using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tessel.R9.Framework;

// The area and nearest queries. They share one result list and one scratch list, so a query allocates nothing of
// its own; a caller reads (or copies) the result before the next query, which reuses it.
public sealed partial class Appearence
{
    private static readonly List<Appearence> TempAppearences = new(256);
    private static readonly List<ulong> LogicHandlersInRange = new();
    private static readonly List<RaycastHit> LineHits = new();

    private const int Round = 0;
    private const int Rect = 1;
    private const int Fan = 2;

    /// <summary>Ids of the shown appearances whose horizontal distance from <paramref name="center"/> is at most <paramref name="radius"/>.</summary>
    public static List<ulong> GetLogicHandlersInRound(Vector3 center, float radius) =>
        InArea(Round, center, default, radius, 0f);

    /// <summary>Ids of the appearances whose collider on their own object (layer "Appearence") the ray meets within <paramref name="distance"/>.</summary>
    public static List<ulong> GetLogicHandlersInLine(Vector3 startPt, Vector3 lineDir, float distance)
    {
        LogicHandlersInRange.Clear();
        PhysicsWorld.RaycastAll(new Ray(startPt, lineDir), LineHits, distance, 1 << LayerDefine.Appearence);
        foreach (var hit in LineHits)
        {
            var a = hit.Collider.SceneObject.GetComponent<Appearence>();
            if (a is not null && a.LogicHandler != 0 && !LogicHandlersInRange.Contains(a.LogicHandler))
                LogicHandlersInRange.Add(a.LogicHandler);
        }
        LineHits.Clear();
        return LogicHandlersInRange;
    }

    /// <summary>Ids of the shown appearances in the rectangle from <paramref name="startPt"/> along <paramref name="lineDir"/> (not normalised).</summary>
    public static List<ulong> GetLogicHandlersInRect(Vector3 startPt, Vector3 lineDir, float width, float length) =>
        InArea(Rect, startPt, lineDir, width, length);

    /// <summary>Ids of the shown appearances within <paramref name="radius"/> and at most <paramref name="fanAngle"/> degrees off <paramref name="forward"/>.</summary>
    public static List<ulong> GetLogicHandlersInFan(Vector3 center, Vector3 forward, float radius, float fanAngle) =>
        InArea(Fan, center, forward, radius, fanAngle);

    /// <summary>
    /// The id of the nearest shown appearance below <paramref name="root"/> (none: the appearance root) by cached
    /// position, within <paramref name="maxSqrDis"/>; the first one closer than <paramref name="fuzzySqr"/> is taken
    /// at once. Ids are kept to <paramref name="includeLogicHandlers"/> when given and never in
    /// <paramref name="excludeLogicHandlers"/>. 0 when none qualifies.
    /// </summary>
    public ulong GetNearestAppearenceByLogicHandler(float maxSqrDis, float fuzzySqr, ICollection<ulong>? includeLogicHandlers, ICollection<ulong>? excludeLogicHandlers, SceneObject? root)
    {
        root ??= AppearenceRoot.Instance.SceneObject;
        var candidates = CapacitiblePool<CapList<Appearence>>.Alloc(includeLogicHandlers?.Count ?? 64);
        try
        {
            Collect(root.Transform, candidates);
            var here = Transform.Position;
            ulong best = 0;
            var bestSqr = float.MaxValue;
            foreach (var a in candidates)
            {
                var id = a.LogicHandler;
                if (id == 0 || (includeLogicHandlers is not null && !includeLogicHandlers.Contains(id)) || (excludeLogicHandlers is not null && excludeLogicHandlers.Contains(id)))
                    continue;
                var sqr = MathExtensions.SqrDistance(here, a.Position);
                if (sqr > maxSqrDis)
                    continue;
                if (sqr < fuzzySqr)
                    return id;
                if (sqr < bestSqr)
                {
                    best = id;
                    bestSqr = sqr;
                }
            }
            return best;
        }
        finally
        {
            candidates.Dispose();
        }
    }

    // The appearances below the root with an id, tested by the world position of their transform, in the order found.
    private static List<ulong> InArea(int shape, Vector3 point, Vector3 direction, float first, float second)
    {
        LogicHandlersInRange.Clear();
        TempAppearences.Clear();
        Collect(AppearenceRoot.Instance.Transform, TempAppearences);
        foreach (var a in TempAppearences)
        {
            if (a.LogicHandler == 0)
                continue;
            var at = a.Transform.Position;
            var inside = shape switch
            {
                Round => MathExtensions.PointInXZRound(point, first, at),
                Rect => MathExtensions.PointInRect(point, direction, first, second, at),
                _ => MathExtensions.PointInXZFan(point, direction, first, second, at),
            };
            if (inside)
                LogicHandlersInRange.Add(a.LogicHandler);
        }
        TempAppearences.Clear();
        return LogicHandlersInRange;
    }

    // Depth first, parent first; a switched-off object and everything below it are passed over.
    private static void Collect(Transform t, List<Appearence> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var a = obj.GetComponent<Appearence>();
        if (a is not null && !a.IsDestroyed)
            into.Add(a);
        for (var i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into);
    }
}
