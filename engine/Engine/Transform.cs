using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and its place in the hierarchy.
/// World values follow the row-vector convention of System.Numerics: a point is carried to the world by
/// <c>Vector3.Transform(p, LocalToWorldMatrix)</c>, and a child's world matrix is its local matrix times the parent's.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // Made only by SceneObject: every scene object has exactly one transform.
    internal Transform()
    {
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public virtual Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>
    /// World position. Setting it under a parent whose world matrix cannot be inverted (a zero scale) leaves the
    /// local position as it was, since no local position gives the wanted point.
    /// </summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent is null)
                LocalPosition = value;
            else if (Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var toParent))
                LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Local rotation as angles in degrees (see <see cref="Engine.EulerAngles"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>World rotation as angles in degrees (see <see cref="Engine.EulerAngles"/>).</summary>
    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world direction the object faces: its -Z axis (right-handed, +Y up). Setting it turns the object to face there.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object so that it faces <paramref name="worldPoint"/>, keeping <paramref name="worldUp"/> (default +Y) up as far as possible.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null) =>
        Rotation = LookRotation(worldPoint - Position, worldUp ?? Vector3.UnitY);

    /// <summary>The rotation that faces <paramref name="forward"/> with <paramref name="up"/> up; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-10f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        // An up along the view direction leaves no plane to turn in: take another one.
        if (MathF.Abs(Vector3.Dot(f, Vector3.Normalize(up))) > 0.9999f)
            up = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    /// <summary>World scale as the product of the local scales up the chain; exact as long as no rotated parent scales unevenly.</summary>
    public Vector3 LossyScale => _parent is null ? LocalScale : _parent.LossyScale * LocalScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    internal List<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _children.Count);
        return _children[index];
    }

    /// <summary>
    /// Walks down by child names: "a/b" is the child "b" of this transform's child "a"; inactive children count.
    /// The first child with a matching name is taken at each step. Returns none when a step finds nothing.
    /// </summary>
    public Transform? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        return relativePath.Length == 0 ? null : FindPath(relativePath);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none: to the top level of its scene), as the last
    /// child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept and the
    /// local values change; without it the local values are kept. An object moved under a parent of another scene
    /// joins that scene. Its active state in the hierarchy follows the new parent, with the usual callbacks.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        SceneObject.ThrowIfDestroyed();
        if (SceneObject.IsDestroying)
            throw new InvalidOperationException($"The scene object '{Name}' is being destroyed and cannot be moved.");
        if (parent is not null)
        {
            parent.SceneObject.ThrowIfDestroyed();
            if (parent.SceneObject.IsDestroying)
                throw new InvalidOperationException($"'{parent.Name}' is being destroyed and cannot take children.");
            for (var p = parent; p is not null; p = p._parent)
            {
                if (ReferenceEquals(p, this))
                    throw new ArgumentException($"'{Name}' cannot be placed under itself or one of its descendants.", nameof(parent));
            }
        }

        if (ReferenceEquals(parent, _parent))
            return;

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var scene = SceneObject.Scene;

        if (_parent is null)
            scene.Roots.Remove(SceneObject);
        else
            _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            SceneObject.RootScene = scene;
            scene.Roots.Add(SceneObject);
        }
        else
        {
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            Rotation = rotation;
            LocalScale = parent is null ? scale : DivideScale(scale, parent.LossyScale, LocalScale);
            Position = position;
        }

        SceneObject.UpdateHierarchyActive();
    }

    /// <summary>True when this transform is <paramref name="parent"/> or lies anywhere below it.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null)
            return false;
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
                return true;
        }
        return false;
    }

    /// <summary>Place among its siblings (its parent's children, or the root objects of its scene).</summary>
    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene.Roots.IndexOf(SceneObject) : _parent._children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        SceneObject.ThrowIfDestroyed();
        if (_parent is null)
            Move(SceneObject.Scene.Roots, SceneObject, index);
        else
            Move(_parent._children, this, index);
    }

    /// <summary>
    /// Reorders this transform's children by <paramref name="comparer"/> (the first drawn first), keeping the order of
    /// children that compare equal. One pass over the children however many move, so UI re-sorted by depth every
    /// few frames does not pay a sibling move per child.
    /// </summary>
    public void SortChildren(IComparer<Transform> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        SceneObject.ThrowIfDestroyed();
        var c = _children;
        // Insertion sort: stable, allocation free, and close to linear for the nearly sorted lists of a steady scene.
        for (var i = 1; i < c.Count; i++)
        {
            var item = c[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(c[j], item) > 0)
            {
                c[j + 1] = c[j];
                j--;
            }

            c[j + 1] = item;
        }
    }

    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            var slash = path.IndexOf('/');
            var segment = slash < 0 ? path : path[..slash];
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (segment.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
                return null;
            if (slash < 0)
                return next;
            current = next;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>Takes a destroyed subtree out of its parent (or its scene); its own children stay with it.</summary>
    internal void DetachForDestroy()
    {
        if (_parent is null)
            SceneObject.Scene.Roots.Remove(SceneObject);
        else
            _parent._children.Remove(this);
        _parent = null;
    }

    private static Vector3 DivideScale(Vector3 world, Vector3 parent, Vector3 fallback) =>
        // A zero parent scale leaves no local scale that keeps the world scale; keep the current one for that axis.
        new(parent.X == 0 ? fallback.X : world.X / parent.X,
            parent.Y == 0 ? fallback.Y : world.Y / parent.Y,
            parent.Z == 0 ? fallback.Z : world.Z / parent.Z);

    private static void Move<T>(List<T> siblings, T item, int index)
    {
        var from = siblings.IndexOf(item);
        index = Math.Clamp(index, 0, siblings.Count - 1);
        if (from == index)
            return;
        siblings.RemoveAt(from);
        siblings.Insert(index, item);
    }
}
