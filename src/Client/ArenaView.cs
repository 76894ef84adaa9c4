using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Tessel.R9.Client;

/// <summary>
/// The sample arena loaded from the package's scene bundle by the engine's scene loader and seen from above with a
/// free camera: north (+z) up, so team 1's base is bottom left and team 2's top right. Arrows or W/A/S/D move the
/// camera over the map, Q and E (or the wheel) lower and raise it.
/// </summary>
public static class ArenaView
{
    public const string SceneBundle = "scene/arena";
    public const string SceneName = "Arena";
    public const string CameraName = "#ArenaCamera";
    public static readonly Color SkyColor = new(0.12f, 0.14f, 0.2f, 1f);
    public static readonly Color Ambient = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>Straight above the centre, high enough that the whole 200 × 200 map fits the window's height.</summary>
    public static readonly Vector3 Overview = new(100f, 235f, 100f);

    public const float FieldOfView = 50f;

    public static Camera Build()
    {
        RenderSettings.AmbientLight = Ambient;
        var camera = MakeCamera();
        camera.SceneObject.AddComponent<FreeCamera>();

        LoadScene();
        return camera;
    }

    /// <summary>Starts loading the arena from its bundle; the scene is built over the next frames.</summary>
    public static void LoadScene()
    {
        var bundle = PackageBundles.Open(SceneBundle);
        // A load that cannot start ends at once without a scene.
        if (bundle is null || SceneLoader.LoadAdditiveAsync(SceneName) is { IsDone: true, Scene: null })
            Log.Error($"the arena could not be loaded from the bundle {SceneBundle}");
    }

    /// <summary>The camera at the overview: looking straight down, turned so that team 1's corner is bottom left.</summary>
    public static Camera MakeCamera()
    {
        var camera = new SceneObject(CameraName, typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = SkyColor;
        camera.FieldOfView = FieldOfView;
        camera.FarClipPlane = 1000f;
        camera.Transform.Position = Overview;
        camera.Transform.LocalEulerAngles = new Vector3(-90f, -90f, 0f);
        return camera;
    }
}
