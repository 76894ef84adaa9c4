using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>The scene object "#SingletonRoot" under which every singleton component lives.</summary>
public static class SingletonRoot
{
    public const string RootName = "#SingletonRoot";

    private static SceneObject? _root;

    /// <summary>The root; a new one is made at the top of the active scene when it is absent.</summary>
    public static SceneObject Root
    {
        get
        {
            if (!EngineObject.IsAlive(_root))
                _root = new SceneObject(RootName);
            return _root!;
        }
    }

    internal static void Reset() => _root = null;
}
