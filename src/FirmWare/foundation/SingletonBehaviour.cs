using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Base of the singleton components. Each lives on a child of "#SingletonRoot" named after its
/// type; a destroyed instance (or root) is replaced on the next read.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(s_instance))
                return s_instance!;
            var root = SingletonRoot.Root;
            s_instance = root.GetComponentInChildren<T>();
            if (s_instance is null)
            {
                var holder = new SceneObject(typeof(T).Name);
                holder.Transform.SetParent(root.Transform, false);
                s_instance = holder.AddComponent<T>();
            }
            return s_instance;
        }
    }

    internal static void ResetInstance() => s_instance = null;
}
