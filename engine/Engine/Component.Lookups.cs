/*
 * Lets code that holds a component search as if it held the scene object: each method passes its
 * arguments on to the SceneObject method of the same name and returns that result. No search rule
 * or cache is kept here, so a change to how lookups work belongs in SceneObject. The owner is set
 * in Component's constructor, before a subclass's constructor body runs.
 */
namespace Engine;

/// <summary>A component's lookups: those of its scene object.</summary>
public abstract partial class Component
{
    /// <summary>
    /// The constraint is class rather than Component, so an interface can be asked for too.
    /// </summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public Component[] GetComponents(Type type) => SceneObject.GetComponents(type);

    /// <summary>
    /// The flag is always passed on explicitly, so the default written here is the one that counts
    /// for calls made through a component.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentsInChildren(type, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) => SceneObject.GetComponentInParent(type, includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false) => SceneObject.GetComponentsInParent(type, includeInactive);
}
