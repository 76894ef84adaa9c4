using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The designed content of every scene, by scene id, as the game logic assigns it once. Main thread only.
/// </summary>
public static class SceneDesingGarage
{
    private static Dictionary<uint, SceneDesignInfo>? s_infos;

    // Whether the store is the game logic's own; before that it is the one made for early look-ups.
    private static bool s_assigned;

    /// <summary>
    /// The store. The first assignment is kept; a later one is logged and ignored. Records that look-ups made before
    /// the first assignment go into the assigned store when it has none for their scene, so none is lost.
    /// </summary>
    public static Dictionary<uint, SceneDesignInfo>? SceneGarageInfos
    {
        get => s_infos;
        set
        {
            if (s_assigned)
            {
                ULogger.Error(0, "不允许重复赋值场景库信息");
                return;
            }

            if (value is null)
                return;
            if (s_infos is { } early)
            {
                foreach (var (sceneId, info) in early)
                {
                    if (!value.TryAdd(sceneId, info) && !ReferenceEquals(value[sceneId], info))
                        ULogger.Warn(0, "scene {0}: the designed content looked up before the store was assigned is replaced by the assigned one", sceneId);
                }
            }

            s_infos = value;
            s_assigned = true;
        }
    }

    /// <summary>The designed content of <paramref name="sceneId"/>, made empty and stored when missing.</summary>
    public static SceneDesignInfo GetSceneGarageInfo(uint sceneId)
    {
        var infos = s_infos ??= new Dictionary<uint, SceneDesignInfo>();
        if (!infos.TryGetValue(sceneId, out var info))
        {
            info = new SceneDesignInfo();
            infos.Add(sceneId, info);
        }

        return info;
    }

    /// <summary>Empties the store when there is one; an assigned store stays assigned.</summary>
    public static void Clear() => s_infos?.Clear();

    /// <summary>No store, as at the start of a process (tests).</summary>
    internal static void Reset()
    {
        s_infos = null;
        s_assigned = false;
    }
}
