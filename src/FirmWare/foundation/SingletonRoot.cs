using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>The scene object "#SingletonRoot" under which every singleton component lives.</summary>
public static class SingletonRoot
{
    public const string RootName = "#SingletonRoot";

    private static SceneObject? s_root;

    /// <summary>The root; a new one is made at the top of the active scene when it is absent.</summary>
    public static SceneObject Root
    {
        get
        {
            if (!EngineObject.IsAlive(s_root))
                s_root = new SceneObject(RootName);
            return s_root!;
        }
    }

    internal static void Reset() => s_root = null;
}
