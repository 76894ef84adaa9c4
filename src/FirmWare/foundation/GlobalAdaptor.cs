using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The global hook: its shared <see cref="LifecycleAdaptor"/> carries the system's per-frame,
/// late-frame, pause and shutdown work, and it reports the escape key.
/// </summary>
public sealed class GlobalAdaptor : SingletonBehaviour<GlobalAdaptor>
{
    private LifecycleAdaptor? _lifecycle;

    /// <summary>Raised in the frame the escape key went down.</summary>
    public static event Action? onEscape;

    /// <summary>
    /// The shared adaptor on the global adaptor's own object; added again (with no listeners)
    /// when it was destroyed.
    /// </summary>
    public static LifecycleAdaptor lifecycleAdaptor
    {
        get
        {
            var global = Instance;
            if (!EngineObject.IsAlive(global._lifecycle))
                global._lifecycle = global.SceneObject.AddComponent<LifecycleAdaptor>();
            return global._lifecycle!;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            onEscape?.Invoke();
    }

    internal static void ResetEvents() => onEscape = null;
}
