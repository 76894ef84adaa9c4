using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The match's fog of war over the whole arena, on the camera that draws it: the player's team sees (explorers),
/// everyone else is seen only where the fog is open (stalkers). Made before the characters, so each joins it in
/// its role as it loads.
/// </summary>
public static class MatchFog
{
    /// <summary>How far a character of the player's team sees.</summary>
    public const float SightRadius = 16f;

    public static readonly Color FogColor = new(0.06f, 0.07f, 0.1f, 0.45f);

    /// <summary>The fog on <paramref name="camera"/>, registered as the scene's; none (logged) when it cannot be set up.</summary>
    public static FowSystem? Make(Camera camera)
    {
        var fog = camera.SceneObject.GetComponent<FowSystem>() ?? camera.SceneObject.AddComponent<FowSystem>();
        fog.FogXSize = fog.FogZSize = 200f;
        fog.MapCenterPosition = new System.Numerics.Vector3(100f, 0.75f, 100f);
        fog.FogTexWidth = fog.FogTexHeight = 100;
        fog.FogType = FogMaskType.Circular;
        // Dark enough that closed fog reads as closed at a glance, light enough that the ground under it shows.
        fog.FogColor = FogColor;
        if (!fog.Init(camera))
        {
            ULogger.Error(0, "Tessel.R9.Game: the fog of war could not be set up; every character is shown");
            fog.Destory(0f);
            return null;
        }

        SceneMgr.CurFowSystem = fog;
        return fog;
    }

    /// <summary>Takes the fog off the camera.</summary>
    public static void Remove(FowSystem? fog)
    {
        if (!EngineObject.IsAlive(fog))
            return;
        if (ReferenceEquals(SceneMgr.CurFowSystem, fog))
            SceneMgr.CurFowSystem = null;
        fog!.Destory(0f);
    }
}
