namespace Engine;

/// <summary>The behaviour callbacks that run through one guarded call site.</summary>
internal enum LifecycleCallback
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
