using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Tessel.R9.Client;

/// <summary>
/// The sample 3D scene behind the start-up UI: a lit ground with a wall, a few crates and the sample character
/// running on the spot, seen by the main camera. The models come from the package's model bundle (binary glTF made
/// by the content builder); without it the ground and crates are made in code and the lack is logged. The UI
/// camera then only clears depth, so the UI draws over the world.
/// </summary>
public static class SampleWorld
{
    public const string CameraName = "#WorldCamera";
    public const string ModelBundle = "models/sample";
    public static readonly Color SkyColor = new(0.45f, 0.62f, 0.82f, 1f);
    public static readonly Color GroundColor = new(0.35f, 0.55f, 0.3f, 1f);
    public static readonly Color CrateColor = new(0.72f, 0.5f, 0.28f, 1f);

    private static readonly Vector3[] CratePlaces =
    [
        new(-2.5f, 0.5f, 0f), new(0f, 0.5f, -1.5f), new(2.5f, 0.5f, 0.5f), new(0.6f, 1.5f, -1.5f), new(-1f, 0.5f, 2f),
    ];

    public static Camera Build()
    {
        var cameraObject = new SceneObject(CameraName, typeof(Camera)) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.Depth = -1f;
        camera.ClearColor = SkyColor;
        camera.FieldOfView = 50f;
        camera.CullingMask = ~(1 << LayerMask.UILayer);
        camera.Transform.Position = new Vector3(0f, 5f, 10f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var sun = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        sun.Color = new Color(1f, 0.96f, 0.88f, 1f);
        sun.Transform.Forward = new Vector3(-0.4f, -1f, -0.55f);

        var bundle = PackageBundles.Open(ModelBundle);
        if (bundle is not null && BuildFromModels(bundle))
        {
            HideUICameraClear();
            return camera;
        }

        Log.Error($"the model bundle {ModelBundle} is missing or incomplete; the sample world is made in code");
        var lit = Shader.Find(Shader.Standard)!;
        Place("Ground", MeshPrimitives.Plane(24f, 24f, 4, "Ground"), new Material(lit) { Name = "Ground", Color = GroundColor }, Vector3.Zero);
        var crate = MeshPrimitives.Box(Vector3.One, "Crate");
        var crateMaterial = new Material(lit) { Name = "Crate", Color = CrateColor };
        for (var i = 0; i < CratePlaces.Length; i++)
        {
            var obj = Place("Crate" + i, crate, crateMaterial, CratePlaces[i]);
            obj.Transform.LocalEulerAngles = new Vector3(0f, 20f * i, 0f);
        }

        HideUICameraClear();
        return camera;
    }

    private static bool BuildFromModels(AssetBundle bundle)
    {
        var ground = bundle.LoadAsset<Model>("Ground.glb");
        var wall = bundle.LoadAsset<Model>("Wall.glb");
        var crate = bundle.LoadAsset<Model>("Crate.glb");
        var hero = bundle.LoadAsset<Model>("Hero01.glb");
        if (ground is null || wall is null || crate is null || hero is null)
            return false;
        ground.Instantiate();
        wall.Instantiate().Transform.Position = new Vector3(0f, 1f, -4f);
        for (var i = 0; i < CratePlaces.Length; i++)
        {
            var obj = crate.Instantiate();
            obj.Name = "Crate" + i;
            obj.Transform.Position = CratePlaces[i];
            obj.Transform.LocalEulerAngles = new Vector3(0f, 20f * i, 0f);
        }

        var character = hero.Instantiate();
        character.Transform.Position = new Vector3(2.2f, 0f, 3.2f);
        character.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        character.AddComponent<ClipPlayer>().Clip = hero.Clip("Run");
        return true;
    }

    private static void HideUICameraClear()
    {
        // The UI draws over the world: its camera keeps what the world camera drew.
        foreach (var c in Camera.AllCameras)
        {
            if (c.Orthographic)
                c.ClearFlags = CameraClearFlags.Depth;
        }
    }

    private static SceneObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        obj.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        obj.Transform.Position = position;
        return obj;
    }
}
