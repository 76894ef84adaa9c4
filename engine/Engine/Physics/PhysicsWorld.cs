using System.Numerics;
using Engine.Diagnostics;

namespace Engine.Physics;

/// <summary>
/// The physics stand-in: queries and trigger contacts over the colliders that are on, no rigid bodies. Casts hit
/// triggers too, and skip a solid collider that the cast starts inside (so a character does not block its own
/// casts). Layer masks select colliders by their object's layer. Trigger contacts are found at fixed steps of
/// <see cref="FixedDeltaTime"/> game time in the frame's physics phase.
/// </summary>
public static class PhysicsWorld
{
    public const int AllLayers = ~0;

    /// <summary>More steps than this in one frame are dropped, so that a long stall does not snowball.</summary>
    public const int MaxStepsPerFrame = 8;

    private const int AdvanceSteps = 64;
    private const float ContactSlop = 1e-4f;

    private static readonly List<Collider> Colliders = new(256);
    private static readonly Bvh Tree = new();
    private static readonly List<Bvh.Candidate> CandidateList = new(64);
    private static readonly List<int> Overlaps = new(64);
    // A cached comparison: sorting a span with it allocates nothing (an IComparer would be wrapped in a new
    // delegate on every sort).
    private static readonly Comparison<Bvh.Candidate> Order = static (x, y) => x.Entry.CompareTo(y.Entry);
    private static readonly WorldShape Probe = new();
    private static Dictionary<long, (Collider A, Collider B)> s_pairs = new();
    private static Dictionary<long, (Collider A, Collider B)> s_nextPairs = new();
    private static readonly List<(Collider A, Collider B, int Kind)> Events = new(64);
    private static bool s_dirty = true;
    private static int s_syncedFrame = -1;
    private static float s_accumulator;
    private static float s_fixedDeltaTime = 0.02f;

    /// <summary>Game seconds per physics step.</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A physics step must be a positive number of seconds.");
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>Whether queries go through the broadphase tree; off, every collider is tested (a baseline for measurements).</summary>
    internal static bool UseBroadphase { get; set; } = true;

    internal static int ColliderCount => Colliders.Count;

    /// <summary>Brings every collider's world shape and the broadphase in line with the transforms now.</summary>
    public static void SyncTransforms()
    {
        for (var i = 0; i < Colliders.Count; i++)
            Colliders[i].Sync();
        Tree.Build(Colliders);
        s_dirty = false;
        s_syncedFrame = Time.FrameCount;
    }

    internal static void EnsureSynced()
    {
        if (s_dirty || s_syncedFrame != Time.FrameCount)
            SyncTransforms();
    }

    internal static void MarkDirty() => s_dirty = true;

    internal static void Register(Collider c)
    {
        c.Slot = Colliders.Count;
        Colliders.Add(c);
        s_dirty = true;
    }

    internal static void Unregister(Collider c)
    {
        var slot = c.Slot;
        if (slot < 0 || slot >= Colliders.Count || !ReferenceEquals(Colliders[slot], c))
            return;
        var last = Colliders.Count - 1;
        Colliders[slot] = Colliders[last];
        Colliders[slot].Slot = slot;
        Colliders.RemoveAt(last);
        c.Slot = -1;
        s_dirty = true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f))
            return false;
        Candidates(ray.Origin, ray.Direction, maxDistance, Vector3.Zero);
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < CandidateList.Count; i++)
        {
            var cand = CandidateList[i];
            if (cand.Entry > best)
                break;
            var c = Colliders[cand.Index];
            if ((c.LayerBit & layerMask) == 0 || c.Shape.Contains(ray.Origin))
                continue;
            if (c.Shape.Raycast(ray.Origin, ray.Direction, best, out var t, out var n) && (!found || t < best))
            {
                best = t;
                found = true;
                hit = new RaycastHit(c, ray.GetPoint(t), n, t);
            }
        }

        return found;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var results = new List<RaycastHit>();
        RaycastAll(ray, results, maxDistance, layerMask);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit of the ray, nearest first; the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(maxDistance >= 0f))
            return 0;
        Candidates(ray.Origin, ray.Direction, maxDistance, Vector3.Zero);
        for (var i = 0; i < CandidateList.Count; i++)
        {
            var c = Colliders[CandidateList[i].Index];
            if ((c.LayerBit & layerMask) == 0 || c.Shape.Contains(ray.Origin))
                continue;
            if (c.Shape.Raycast(ray.Origin, ray.Direction, maxDistance, out var t, out var n))
                results.Add(new RaycastHit(c, ray.GetPoint(t), n, t));
        }

        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>The first collider on the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers)
    {
        var d = end - start;
        var len = d.Length();
        if (len < ShapeMath.Epsilon)
        {
            hit = default;
            return false;
        }

        return Raycast(new Ray(start, d), out hit, len, layerMask);
    }

    /// <summary>
    /// Sweeps a sphere along the direction; the first collider it touches. A collider that the sphere already
    /// overlaps at the start is skipped.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !(radius >= 0f))
            return false;
        var ray = new Ray(origin, direction);
        var d = ray.Direction;
        Candidates(origin, d, maxDistance, new Vector3(radius));
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < CandidateList.Count; i++)
        {
            var cand = CandidateList[i];
            if (cand.Entry > best)
                break;
            var c = Colliders[cand.Index];
            if ((c.LayerBit & layerMask) == 0 || c.Shape.Distance(origin) <= radius)
                continue;
            // Conservative advancement: the distance to the shape is a step that cannot pass through it.
            var t = cand.Entry;
            for (var k = 0; k < AdvanceSteps && t <= best; k++)
            {
                var p = origin + d * t;
                var gap = c.Shape.Distance(p) - radius;
                if (gap <= ContactSlop)
                {
                    var point = c.Shape.ClosestPoint(p);
                    var n = p - point;
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
                    best = t;
                    found = true;
                    hit = new RaycastHit(c, point, n, t);
                    break;
                }

                t += gap;
            }
        }

        return found;
    }

    /// <summary>
    /// Sweeps a box (half sizes, turned by <paramref name="orientation"/>) along the direction; the first collider it
    /// touches, with the touched face's normal. A collider that the box already overlaps at the start is skipped. The
    /// sweep is tested at steps of half the box's smallest size and then narrowed down, so a sliver thinner than that
    /// passed at an edge may be missed.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        halfExtents = Vector3.Abs(halfExtents);
        if (!(maxDistance >= 0f))
            return false;
        var ray = new Ray(center, direction);
        var d = ray.Direction;
        Probe.SetBox(center, orientation, halfExtents);
        Candidates(center, d, maxDistance, Probe.Bounds.Extents);
        var step = MathF.Max(1e-3f, MathF.Min(halfExtents.X, MathF.Min(halfExtents.Y, halfExtents.Z)));
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < CandidateList.Count; i++)
        {
            var cand = CandidateList[i];
            if (cand.Entry > best)
                break;
            var c = Colliders[cand.Index];
            if ((c.LayerBit & layerMask) == 0)
                continue;
            Probe.SetBox(center, orientation, halfExtents);
            if (Probe.Overlaps(c.Shape))
                continue;
            var exit = ExitDistance(center, d, c.Shape.Bounds, Probe.Bounds.Extents, best);
            var free = cand.Entry;
            for (var t = cand.Entry; t <= exit + step; t += step)
            {
                var at = MathF.Min(t, exit);
                Probe.SetBox(center + d * at, orientation, halfExtents);
                if (!Probe.Overlaps(c.Shape))
                {
                    free = at;
                    if (at >= exit)
                        break;
                    continue;
                }

                var touch = Narrow(center, d, orientation, halfExtents, c.Shape, free, at);
                if (touch <= best)
                {
                    var touching = center + d * touch;
                    var point = c.Shape.ClosestPoint(touching);
                    best = touch;
                    found = true;
                    hit = new RaycastHit(c, point, TouchNormal(c, touching, point, d), touch);
                }

                break;
            }
        }

        return found;
    }

    // The face's own normal where the box touched: a ray from the box's centre at the touch to the touching point
    // meets the face there (at an edge or a corner, the surface that ray meets). Facing back along the sweep when the
    // centre is on the surface itself.
    private static Vector3 TouchNormal(Collider c, Vector3 centre, Vector3 point, Vector3 d)
    {
        var towards = point - centre;
        var len = towards.Length();
        if (len < 1e-5f || !c.Raycast(new Ray(centre, towards), out var face, len + 1e-3f))
            return -d;
        return face.Normal;
    }

    private static float Narrow(Vector3 center, Vector3 d, Quaternion orientation, Vector3 half, WorldShape shape, float free, float touching)
    {
        for (var k = 0; k < 24; k++)
        {
            var mid = (free + touching) * 0.5f;
            Probe.SetBox(center + d * mid, orientation, half);
            if (Probe.Overlaps(shape))
                touching = mid;
            else
                free = mid;
        }

        return touching;
    }

    private static float ExitDistance(Vector3 o, Vector3 d, Rendering.Bounds b, Vector3 inflate, float maxT)
    {
        var inv = ShapeMath.Inverse(d);
        var t1 = (b.Min - inflate - o) * inv;
        var t2 = (b.Max + inflate - o) * inv;
        var tMax = Vector3.Max(t1, t2);
        return MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxT));
    }

    /// <summary>The colliders whose (grown) boxes the ray enters, by entry distance.</summary>
    private static void Candidates(Vector3 o, Vector3 d, float maxT, Vector3 inflate)
    {
        EnsureSynced();
        CandidateList.Clear();
        if (UseBroadphase)
        {
            Tree.RayCandidates(o, d, maxT, inflate, CandidateList);
        }
        else
        {
            var inv = ShapeMath.Inverse(d);
            for (var i = 0; i < Colliders.Count; i++)
            {
                var b = Colliders[i].Shape.Bounds;
                if (ShapeMath.RayAabb(o, inv, b.Min - inflate, b.Max + inflate, maxT, out var t))
                    CandidateList.Add(new Bvh.Candidate(i, t));
            }
        }

        if (CandidateList.Count > 1)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(CandidateList).Sort(Order);
    }

    /// <summary>The physics phase: as many fixed steps as the frame's game time holds, each finding trigger contacts.</summary>
    internal static void Simulate(float deltaTime, Action? beforeStep = null)
    {
        if (!(deltaTime > 0f))
            return;
        s_accumulator += deltaTime;
        var steps = 0;
        while (s_accumulator >= s_fixedDeltaTime)
        {
            s_accumulator -= s_fixedDeltaTime;
            if (++steps > MaxStepsPerFrame)
            {
                s_accumulator = 0f;
                break;
            }

            beforeStep?.Invoke();
            Step();
        }
    }

    /// <summary>One physics step: every pair of overlapping colliders of which one is a trigger, against the last step.</summary>
    internal static void Step()
    {
        SyncTransforms();
        s_nextPairs.Clear();
        for (var i = 0; i < Colliders.Count; i++)
        {
            var a = Colliders[i];
            Overlaps.Clear();
            if (UseBroadphase)
            {
                Tree.Overlapping(a.Shape.Bounds.Min, a.Shape.Bounds.Max, Overlaps);
            }
            else
            {
                for (var j = 0; j < Colliders.Count; j++)
                    Overlaps.Add(j);
            }

            for (var k = 0; k < Overlaps.Count; k++)
            {
                var j = Overlaps[k];
                if (j <= i)
                    continue;
                var b = Colliders[j];
                if (!a.IsTrigger && !b.IsTrigger)
                    continue;
                if (!a.Shape.Overlaps(b.Shape))
                    continue;
                var (first, second) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                s_nextPairs[Key(first, second)] = (first, second);
            }
        }

        Events.Clear();
        foreach (var (key, pair) in s_nextPairs)
            Events.Add((pair.A, pair.B, s_pairs.ContainsKey(key) ? 1 : 0));
        foreach (var (key, pair) in s_pairs)
        {
            if (!s_nextPairs.ContainsKey(key))
                Events.Add((pair.A, pair.B, 2));
        }

        (s_pairs, s_nextPairs) = (s_nextPairs, s_pairs);
        for (var i = 0; i < Events.Count; i++)
        {
            var (a, b, kind) = Events[i];
            Deliver(a, b, kind);
            Deliver(b, a, kind);
        }

        Events.Clear();
    }

    private static long Key(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;

    private static void Deliver(Collider to, Collider other, int kind)
    {
        if (to.IsDestroyed || to.SceneObject.IsDestroyed)
            return;
        var components = to.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler h || components[i].IsDestroyed)
                continue;
            try
            {
                switch (kind)
                {
                    case 0:
                        h.OnTriggerEnter(other);
                        break;
                    case 1:
                        h.OnTriggerStay(other);
                        break;
                    default:
                        h.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Reset()
    {
        Colliders.Clear();
        s_pairs.Clear();
        s_nextPairs.Clear();
        Events.Clear();
        CandidateList.Clear();
        Overlaps.Clear();
        Tree.Build(Colliders);
        s_dirty = true;
        s_syncedFrame = -1;
        s_accumulator = 0f;
        s_fixedDeltaTime = 0.02f;
        UseBroadphase = true;
    }
}
