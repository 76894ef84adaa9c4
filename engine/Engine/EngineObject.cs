using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An object is "absent" when it is
/// none or has been destroyed; callers test <see cref="IsAlive"/> (or <see cref="EngineObjectExtensions.IsAbsent"/>)
/// rather than comparing with null, because a destroyed object keeps existing as long as someone holds it.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastInstanceId;

    private readonly int _generation;
    private string _name;
    private bool _destroyed;

    protected EngineObject()
        : this(string.Empty)
    {
    }

    protected EngineObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        _generation = World.Generation;
        // Assets may be made on worker threads (settings records read off the main thread), so the counter is atomic.
        InstanceId = Interlocked.Increment(ref s_lastInstanceId);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Unique within the process and increasing in creation order; never reused, not even after a world reset.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed, or when it belongs to an engine world that has since been reset.</summary>
    public bool IsDestroyed => _destroyed || _generation != World.Generation;

    /// <summary>Set while the object waits in the end-of-frame destroy queue, so that it is queued once.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>True when <paramref name="obj"/> is an object that has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys the object at the end of the current frame (or of the next frame, when called between frames).
    /// Until then it stays alive. Absent objects are ignored. A transform cannot be destroyed on its own.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.DestroyQueued || !obj.CanBeDestroyed())
            return;
        obj.DestroyQueued = true;
        World.DestroyQueue.Add(obj);
    }

    /// <summary>
    /// Destroys the object after <paramref name="delay"/> seconds of game time, at the end of the frame in which they
    /// have passed; 0 or less is the same as <see cref="Destroy(EngineObject?)"/>.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!(delay > 0f))
        {
            Destroy(obj);
            return;
        }
        if (!IsAlive(obj) || !obj!.CanBeDestroyed())
            return;
        World.TimedDestroys.Add((obj, Time.TimeSinceStartExact + delay));
    }

    /// <summary>
    /// A copy of <paramref name="original"/> under <paramref name="parent"/> (none: the top of the active scene) with
    /// its local placement kept. A scene object is copied with its whole tree and components and named
    /// "name(Clone)"; a component copies its scene object and gives the copy's matching component; a material or
    /// mesh gives a copy of its values.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        if (!IsAlive(original))
            throw new ArgumentException("the object to copy is absent", nameof(original));
        return original switch
        {
            SceneObject so => (T)(EngineObject)SceneObjectCopier.Copy(so, parent),
            Component c => (T)(EngineObject)CopyOfComponent(c, parent),
            Assets.Material m => (T)(EngineObject)new Assets.Material(m) { Name = m.Name + SceneObjectCopier.CopySuffix },
            Rendering.Mesh mesh => (T)(EngineObject)mesh.Copy(mesh.Name + SceneObjectCopier.CopySuffix),
            _ => throw new NotSupportedException($"{original.GetType().Name} cannot be copied"),
        };
    }

    /// <summary>Destroys the object at once, with all its callbacks. Absent objects are ignored.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj) || !obj!.CanBeDestroyed())
            return;
        obj.DestroyNow();
    }

    public override string ToString() => Name;

    private static Component CopyOfComponent(Component c, Transform? parent)
    {
        var copy = SceneObjectCopier.Copy(c.SceneObject, parent);
        var index = c.SceneObject.Components.IndexOf(c);
        return copy.Components[index];
    }

    /// <summary>Runs the destroy of this object. Overrides run their callbacks and then call <see cref="MarkDestroyed"/>.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed() => _destroyed = true;

    private bool CanBeDestroyed()
    {
        if (this is not Transform)
            return true;
        Log.Error($"A transform cannot be destroyed on its own; destroy its scene object '{Name}' instead.");
        return false;
    }
}
