using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A shape the physics stand-in knows on the transform of its object: it answers casts and takes part in trigger
/// contacts while it is on. Its layer is its object's layer. The world shape follows the transform as of the last
/// synchronisation (each physics step, the first query of a frame, or <see cref="PhysicsWorld.SyncTransforms"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerHandler"/>) with every other collider; casts still hit it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            PhysicsWorld.MarkDirty();
        }
    }

    /// <summary>The box around the world shape as of the last synchronisation.</summary>
    public Bounds Bounds => Shape.Bounds;

    internal WorldShape Shape { get; } = new();

    /// <summary>Index in the enabled-collider table, or -1.</summary>
    internal int Slot { get; set; } = -1;

    internal int LayerBit { get; set; }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when it lies inside a solid).</summary>
    public System.Numerics.Vector3 ClosestPoint(System.Numerics.Vector3 point)
    {
        PhysicsWorld.EnsureSynced();
        return Shape.ClosestPoint(point);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        PhysicsWorld.EnsureSynced();
        hit = default;
        if (!IsActiveAndEnabled || !Shape.Raycast(ray.Origin, ray.Direction, maxDistance, out var t, out var n))
            return false;
        hit = new RaycastHit(this, ray.GetPoint(t), n, t);
        return true;
    }

    internal void Sync()
    {
        LayerBit = 1 << SceneObject.Layer;
        BuildShape(Shape);
    }

    internal abstract void BuildShape(WorldShape shape);

    internal override void EngineEnabled() => PhysicsWorld.Register(this);

    internal override void EngineDisabled() => PhysicsWorld.Unregister(this);

    protected static void Changed() => PhysicsWorld.MarkDirty();
}
