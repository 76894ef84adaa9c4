using System.Buffers;

namespace Engine;

/// <summary>
/// An object of a scene: a name, a transform, components, an active flag, a layer and a tag.
/// <para>
/// A new scene object starts active, at the top level of the active scene, after the scene's other root objects.
/// </para>
/// <para>
/// Destroying a scene object destroys its whole subtree, parent first, in two passes: first every behaviour of the
/// subtree that is on gets OnDisable (and loses its routines), walking the subtree parent before children and each
/// object's components in the order they were added; then every behaviour of the subtree gets OnDestroy in the
/// same order. Only after both passes are the objects detached and marked destroyed, so that OnDestroy still sees
/// the parent and the children it is tearing down.
/// </para>
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _destroying;
    private int _layer;
    private string _tag = string.Empty;
    private Scene _scene;

    /// <summary>
    /// Creates an active scene object at the top of the active scene. Pass <c>typeof(RectTransform)</c> among
    /// <paramref name="components"/> to give it a rectangle transform; the other types are added as components in
    /// the order given.
    /// </summary>
    public SceneObject(string name, params Type[] components)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(components);
        var rect = false;
        foreach (var type in components)
        {
            if (type is null)
                throw new ArgumentException("A component type is null.", nameof(components));
            rect |= type == typeof(RectTransform);
        }

        _scene = SceneManager.ActiveScene;
        Transform = (Transform)Component.Create(rect ? typeof(RectTransform) : typeof(Transform), this);
        _components.Add(Transform);
        _scene.Roots.Add(this);
        foreach (var type in components)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
                AddComponent(type);
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active; false once destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Layer number, 0..31; see <see cref="LayerMask"/> for the names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, LayerMask.LayerCount);
            _layer = value;
        }
    }

    /// <summary>A free label for the project's own grouping; empty means no tag.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The scene the object belongs to: the scene of its root.</summary>
    public Scene Scene
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
                t = t.Parent;
            return t.SceneObject._scene;
        }
    }

    /// <summary>Active in the hierarchy and neither destroyed nor being destroyed.</summary>
    internal bool IsLiveAndActive => _activeInHierarchy && !_destroying && !IsDestroyed;

    internal bool IsDestroying => _destroying;

    internal List<Component> Components => _components;

    /// <summary>Meaningful on root objects only: children belong to the scene of their root.</summary>
    internal Scene RootScene
    {
        get => _scene;
        set => _scene = value;
    }

    /// <summary>
    /// Sets the object's own active flag. When that changes "active in the hierarchy" for the object and its
    /// descendants, their behaviours get Awake (first activation), OnEnable or OnDisable, parent first; an object
    /// that becomes inactive loses the routines of its behaviours.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        if (!_destroying)
            UpdateHierarchyActive();
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. A behaviour gets Awake at once when the object is active in the
    /// hierarchy (otherwise at its first activation), then OnEnable.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (_destroying)
            throw new InvalidOperationException($"The scene object '{Name}' is being destroyed; no component can be added to it.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException(
                "A scene object has exactly one transform; ask for a rectangle transform when creating the scene object.",
                nameof(type));
        if (type.IsDefined(typeof(RequiresRectTransformAttribute), inherit: true) && Transform is not RectTransform)
            throw new InvalidOperationException($"{type.Name} needs a rectangle transform, and '{Name}' has a plain transform.");

        var component = Component.Create(type, this);
        _components.Add(component);
        component.Attached();
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface), or none.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = Scratch<T>.Rent();
        try
        {
            foreach (var c in _components)
            {
                if (c is T t && !c.IsDestroyed)
                    found.Add(t);
            }

            return found.ToArray();
        }
        finally
        {
            Scratch<T>.Return(found);
        }
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, parent first. Without
    /// <paramref name="includeInactive"/> only objects active in the hierarchy are searched, this one included.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy))
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = Scratch<T>.Rent();
        try
        {
            CollectInChildren(found, includeInactive);
            return found.ToArray();
        }
        finally
        {
            Scratch<T>.Return(found);
        }
    }

    /// <summary>
    /// Finds an object that is active in the hierarchy in the loaded scenes. A plain name is searched everywhere,
    /// scene by scene, each root's subtree parent first. A path "a/b/c" starts at a root object named "a" and walks
    /// down by child names. Returns none when nothing matches.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var scenes = SceneManager.Loaded;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.AsSpan().Trim('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            for (var s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].Roots;
                for (var r = 0; r < roots.Count; r++)
                {
                    var root = roots[r];
                    if (!root.IsLiveAndActive || !rootName.SequenceEqual(root.Name))
                        continue;
                    var t = rest.IsEmpty ? root.Transform : root.Transform.FindPath(rest);
                    if (t is not null && t.SceneObject.IsLiveAndActive)
                        return t.SceneObject;
                }
            }

            return null;
        }

        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindActiveByName(roots[r], nameOrPath);
                if (found is not null)
                    return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the instance method named <paramref name="method"/> (public or not) on each component of this object
    /// that has one, taking either one string (given <paramref name="arg"/>) or nothing; the one-string form is
    /// preferred. Components without such a method are skipped; nothing is sent to an inactive object. An exception
    /// thrown by a receiver is logged and the next component still gets the message.
    /// </summary>
    public void SendMessage(string method, string? arg = null) => Broadcast(method, arg, asValue: false);

    /// <summary>
    /// Sends a message with a value (a number, a record, any object): each component's most derived method of that
    /// name taking one parameter the value fits, else its parameterless one. Otherwise as the string form.
    /// </summary>
    public void SendMessage(string method, object? arg) => Broadcast(method, arg, asValue: true);

    /// <summary>
    /// Sends a message with a value whose type is known here. A receiver whose parameter is exactly
    /// <typeparamref name="T"/> gets it without boxing; otherwise the choice and the calls are those of
    /// <see cref="SendMessage(string, object?)"/>.
    /// </summary>
    public void SendMessage<T>(string method, T arg)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!typeof(T).IsValueType)
        {
            Broadcast(method, arg, asValue: true);
            return;
        }

        EachComponent((method, arg), static (c, m) =>
        {
            var typed = TypedMessageReceivers<T>.Find(c.GetType(), m.method);
            if (typed is not null)
                TypedMessageReceivers<T>.Invoke(typed, c, m.arg);
            else
                MessageReceivers.SendValue(c, m.method, m.arg);
        });
    }

    private void Broadcast(string method, object? arg, bool asValue)
    {
        ArgumentNullException.ThrowIfNull(method);
        EachComponent((method, arg, asValue), static (c, m) =>
        {
            if (m.asValue)
                MessageReceivers.SendValue(c, m.method, m.arg);
            else
                MessageReceivers.Send(c, m.method, (string?)m.arg);
        });
    }

    // Hands each component that is not destroyed to send, from a copy of the list: a receiver may add or remove
    // components. Nothing is sent to an inactive object.
    private void EachComponent<TState>(TState state, Action<Component, TState> send)
    {
        if (!IsLiveAndActive)
            return;
        var count = _components.Count;
        var buffer = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(buffer);
            for (var i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (!c.IsDestroyed)
                    send(c, state);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(buffer, clearArray: true);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Recomputes "active in the hierarchy" for this object and its subtree after its own flag or its parent
    /// changed, then brings the behaviours of every object that changed in line, parent first. All flags are
    /// updated before the first callback, so callbacks see the final state of the whole subtree.
    /// </summary>
    internal void UpdateHierarchyActive()
    {
        var changed = Scratch<SceneObject>.Rent();
        try
        {
            CollectActiveChanges(changed);
            for (var i = 0; i < changed.Count; i++)
                changed[i].RefreshBehaviours();
        }
        finally
        {
            Scratch<SceneObject>.Return(changed);
        }
    }

    internal override void DestroyNow()
    {
        if (_destroying || IsDestroyed)
            return;
        var nodes = Scratch<SceneObject>.Rent();
        try
        {
            CollectForDestroy(nodes);
            for (var i = 0; i < nodes.Count; i++)
                nodes[i].ForEachBehaviour(static b => b.BeginDestroy());
            for (var i = 0; i < nodes.Count; i++)
                nodes[i].ForEachBehaviour(static b => b.FinishDestroy());
            Transform.DetachForDestroy();
            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                foreach (var c in node._components)
                    c.MarkDestroyed();
                node.MarkDestroyed();
            }
        }
        finally
        {
            Scratch<SceneObject>.Return(nodes);
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The scene object '{Name}' has been destroyed.");
    }

    private static SceneObject? FindActiveByName(SceneObject obj, string name)
    {
        if (!obj.IsLiveAndActive)
            return null;
        if (string.Equals(obj.Name, name, StringComparison.Ordinal))
            return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActiveByName(children[i].SceneObject, name);
            if (found is not null)
                return found;
        }

        return null;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy))
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                found.Add(t);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(found, includeInactive);
    }

    private void CollectActiveChanges(List<SceneObject> changed)
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy)
            return;
        _activeInHierarchy = now;
        changed.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectActiveChanges(changed);
    }

    private void CollectForDestroy(List<SceneObject> nodes)
    {
        _destroying = true;
        nodes.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectForDestroy(nodes);
    }

    private void RefreshBehaviours()
    {
        if (_destroying || IsDestroyed)
            return;
        ForEachBehaviour(static b => b.Refresh());
    }

    /// <summary>Runs <paramref name="action"/> on a copy of the component list, since callbacks may add or remove components.</summary>
    private void ForEachBehaviour(Action<Behaviour> action)
    {
        var count = _components.Count;
        var buffer = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(buffer);
            for (var i = 0; i < count; i++)
            {
                if (buffer[i] is Behaviour b)
                    action(b);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(buffer, clearArray: true);
        }
    }
}
