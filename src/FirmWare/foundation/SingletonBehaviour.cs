using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Base of the singleton components. Each lives on a child of "#SingletonRoot" named after its
/// type; a destroyed instance (or root) is replaced on the next read.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance))
                return _instance!;
            var root = SingletonRoot.Root;
            _instance = root.GetComponentInChildren<T>();
            if (_instance is null)
            {
                var holder = new SceneObject(typeof(T).Name);
                holder.Transform.SetParent(root.Transform, false);
                _instance = holder.AddComponent<T>();
            }
            return _instance;
        }
    }

    internal static void ResetInstance() => _instance = null;
}
