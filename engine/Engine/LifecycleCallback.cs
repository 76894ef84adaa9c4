namespace Engine;

/// <summary>The behaviour callbacks that run through one guarded call site.</summary>
internal enum LifecycleCallback
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
