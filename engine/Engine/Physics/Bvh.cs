/*
 * Narrows ray casts and overlap tests to the colliders whose world boxes could be involved; the
 * results are candidates by box only. Build sorts collider indices into a binary tree held in
 * parallel arrays, with node 0 as the root, and BuildNode fills it recursively. RayCandidates and
 * Overlapping then walk down from the root, skipping a subtree whose box misses. Node boxes date
 * from the last Build while leaves read the current shape bounds, so Build must run again after
 * shapes or the list change. Queries share one stack, so they must not overlap in time on the same
 * instance.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The broadphase: a bounding-volume tree over the colliders' world boxes, rebuilt at each synchronisation by
/// splitting at the middle of the longest axis of the box centres. Queries walk it with a reused stack and
/// allocate nothing.
/// </summary>
internal sealed class Bvh
{
    /// <summary>
    /// A range that gets split holds at least five items, so halving it leaves neither side empty.
    /// </summary>
    private const int LeafSize = 4;

    private Vector3[] _min = [];
    private Vector3[] _max = [];
    /// <summary>
    /// In a leaf, the start of its range in _items; in an inner node, the index of its left child,
    /// with the right child directly after it.
    /// </summary>
    private int[] _first = [];
    /// <summary>
    /// Zero marks an inner node. An empty tree's root also has zero, which is why queries return
    /// early when there are no colliders.
    /// </summary>
    private int[] _count = [];
    private int[] _items = [];
    /// <summary>
    /// Indexed by collider, not by position in _items, so it stays valid while BuildNode reorders
    /// _items.
    /// </summary>
    private Vector3[] _centre = [];
    private int[] _stack = new int[64];
    private int _nodes;
    private IReadOnlyList<Collider> _colliders = [];

    internal void Build(IReadOnlyList<Collider> colliders)
    {
        _colliders = colliders;
        var n = colliders.Count;
        if (_items.Length < n)
        {
            _items = new int[n];
            _centre = new Vector3[n];
        }

        // Both sides of a split are non-empty, so n colliders need at most 2n - 1 nodes; the
        // minimum of one leaves room for the root of an empty tree.
        var nodeCap = Math.Max(1, 2 * n);
        if (_min.Length < nodeCap)
        {
            _min = new Vector3[nodeCap];
            _max = new Vector3[nodeCap];
            _first = new int[nodeCap];
            _count = new int[nodeCap];
        }

        for (var i = 0; i < n; i++)
        {
            _items[i] = i;
            _centre[i] = colliders[i].Shape.Bounds.Center;
        }

        _nodes = 1;
        if (n == 0)
        {
            _count[0] = 0;
            _first[0] = 0;
            _min[0] = _max[0] = Vector3.Zero;
            return;
        }

        BuildNode(0, 0, n);
    }

    private void BuildNode(int node, int start, int end)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < end; i++)
        {
            var b = _colliders[_items[i]].Shape.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            cmin = Vector3.Min(cmin, _centre[_items[i]]);
            cmax = Vector3.Max(cmax, _centre[_items[i]]);
        }

        _min[node] = min;
        _max[node] = max;
        var count = end - start;
        if (count <= LeafSize)
        {
            _first[node] = start;
            _count[node] = count;
            return;
        }

        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var split = (cmin[axis] + cmax[axis]) * 0.5f;
        var mid = start;
        for (var i = start; i < end; i++)
        {
            // Moves items below the split to the front of the range. Centres 0, 1, 2, 3 and 10
            // split at 5, giving four items on the left and one on the right.
            if (_centre[_items[i]][axis] < split)
            {
                (_items[i], _items[mid]) = (_items[mid], _items[i]);
                mid++;
            }
        }

        // Centres all on one side (or all equal): halve the range as it stands so that the tree still ends.
        if (mid == start || mid == end)
            mid = start + count / 2;
        // Both children are reserved before recursing; otherwise the left subtree's nodes would
        // take the slot next to it and break the pairing.
        var left = _nodes;
        _nodes += 2;
        _first[node] = left;
        _count[node] = 0;
        BuildNode(left, start, mid);
        BuildNode(left + 1, mid, end);
    }

    /// <summary>
    /// Adds to <paramref name="output"/> every collider whose box, grown by <paramref name="inflate"/> on each side,
    /// the ray enters within <paramref name="maxT"/>, with the entry distance.
    /// </summary>
    internal void RayCandidates(Vector3 o, Vector3 d, float maxT, Vector3 inflate, List<Candidate> output)
    {
        if (_colliders.Count == 0)
            return;
        var inv = ShapeMath.Inverse(d);
        var sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _stack[--sp];
            if (!ShapeMath.RayAabb(o, inv, _min[node] - inflate, _max[node] + inflate, maxT, out _))
                continue;
            if (_count[node] > 0)
            {
                for (var i = _first[node]; i < _first[node] + _count[node]; i++)
                {
                    var b = _colliders[_items[i]].Shape.Bounds;
                    // Hits are added in tree order, not sorted by distance.
                    if (ShapeMath.RayAabb(o, inv, b.Min - inflate, b.Max + inflate, maxT, out var t))
                        output.Add(new Candidate(_items[i], t));
                }

                continue;
            }

            Push(_first[node]);
            Push(_first[node] + 1);
        }

        void Push(int child)
        {
            if (sp == _stack.Length)
                Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = child;
        }
    }

    /// <summary>Adds to <paramref name="output"/> the index of every collider whose box overlaps min..max.</summary>
    internal void Overlapping(Vector3 min, Vector3 max, List<int> output)
    {
        if (_colliders.Count == 0)
            return;
        var sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _stack[--sp];
            if (!Touches(_min[node], _max[node], min, max))
                continue;
            if (_count[node] > 0)
            {
                for (var i = _first[node]; i < _first[node] + _count[node]; i++)
                {
                    var b = _colliders[_items[i]].Shape.Bounds;
                    if (Touches(b.Min, b.Max, min, max))
                        output.Add(_items[i]);
                }

                continue;
            }

            // Room for both children is checked at once, since the two pushes below do no check of
            // their own.
            if (sp + 2 > _stack.Length)
                Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = _first[node];
            _stack[sp++] = _first[node] + 1;
        }
    }

    /// <summary>
    /// Boxes that only share a face, edge or corner count as touching.
    /// </summary>
    private static bool Touches(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>
    /// Index refers to the list given to Build; Entry is where the ray meets the inflated box, not
    /// the shape itself.
    /// </summary>
    internal readonly record struct Candidate(int Index, float Entry);
}
