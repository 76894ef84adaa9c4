using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Client;

/// <summary>
/// The sample 3D scene behind the start-up UI: a lit ground with a few crates, seen by the main camera. The UI
/// camera then only clears depth, so the UI draws over the world.
/// </summary>
public static class SampleWorld
{
    public const string CameraName = "#WorldCamera";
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

        var lit = Shader.Find(Shader.Standard)!;
        Place("Ground", MeshPrimitives.Plane(24f, 24f, 4, "Ground"), new Material(lit) { Name = "Ground", Color = GroundColor }, Vector3.Zero);
        var crate = MeshPrimitives.Box(Vector3.One, "Crate");
        var crateMaterial = new Material(lit) { Name = "Crate", Color = CrateColor };
        for (var i = 0; i < CratePlaces.Length; i++)
        {
            var obj = Place("Crate" + i, crate, crateMaterial, CratePlaces[i]);
            obj.Transform.LocalEulerAngles = new Vector3(0f, 20f * i, 0f);
        }

        // The UI draws over the world: its camera keeps what the world camera drew.
        foreach (var c in Camera.AllCameras)
        {
            if (c.Orthographic)
                c.ClearFlags = CameraClearFlags.Depth;
        }
        return camera;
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
