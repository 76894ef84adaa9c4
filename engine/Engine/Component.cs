using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// A part of a scene object. Components are made only through <see cref="SceneObject.AddComponent{T}"/>
/// (or the scene object's constructor for its transform), never with <c>new</c>, so that a component always has
/// its scene object, already inside its own constructor.
/// </summary>
public abstract partial class Component : EngineObject
{
    [ThreadStatic]
    private static SceneObject? s_pendingOwner;

    private readonly SceneObject _sceneObject;

    protected Component()
    {
        _sceneObject = s_pendingOwner
            ?? throw new InvalidOperationException(
                $"{GetType().Name} is a component: create it with SceneObject.AddComponent, not with new.");
        s_pendingOwner = null;
    }

    public SceneObject SceneObject => _sceneObject;

    public Transform Transform => _sceneObject.Transform;

    /// <summary>A component carries the name of its scene object.</summary>
    public override string Name
    {
        get => _sceneObject.Name;
        set => _sceneObject.Name = value;
    }

    internal static Component Create(Type type, SceneObject owner)
    {
        var previous = s_pendingOwner;
        s_pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The component's own constructor failed: report its exception, not the reflection wrapper.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        finally
        {
            s_pendingOwner = previous;
        }
    }

    /// <summary>
    /// Takes over the stored state of <paramref name="original"/> when a scene object is copied: every field of the
    /// component's own classes, with references to objects of the copied tree pointing at their copies. Fields
    /// marked <see cref="NonSerializedAttribute"/> and delegates are left out; arrays and lists are copied.
    /// </summary>
    internal virtual void CopiedFrom(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map) =>
        ComponentCopier.CopyFields(original, this, map);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        SceneObject.RemoveComponent(this);
        MarkDestroyed();
    }

    /// <summary>Called once, right after the component joined its scene object and before any lifecycle callback.</summary>
    internal virtual void Attached()
    {
    }
}
