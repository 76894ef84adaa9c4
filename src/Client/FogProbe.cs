using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The fog probe: a lit ground seen from straight above (screen top towards −z, right towards +x) under a fog
/// rectangle whose hand-made mask has the cells of the smallest x and z visible, those of larger x and the
/// smallest z explored only, and the rest unexplored. It runs with or without the camera's depth. The live variant
/// ("fog-system") puts the fog-of-war system itself on the camera, with one explorer in the quadrant of the
/// smallest x and z, so the mask comes from real visibility passes.
/// </summary>
public static class FogProbe
{
    public static readonly Color GroundColor = new(0.9f, 0.9f, 0.9f, 1f);
    public static readonly Color FogColor = new(0.11f, 0.11f, 0.11f, 0.329f);

    /// <summary>The fog rectangle: centred on the origin at the ground's height, this wide and deep.</summary>
    public const float FogSize = 8f;
    public const float GroundHeight = 0.05f;
    public const float CameraHeight = 8f;
    public const int MaskSize = 16;

    /// <summary>The live variant's explorer: where it stands and how far it sees.</summary>
    public static readonly Vector3 ExplorerPosition = new(-2f, 0f, -2f);
    public const float ExplorerRadius = 1.5f;

    public static void Build(bool depth)
    {
        var camera = Scene(depth);
        var renderer = new FOWRenderer(
            Shader.Find(FogShaders.Effect), Shader.Find(FogShaders.Blur), Shader.Find(FogShaders.MiniMap),
            new Vector3(0, GroundHeight, 0), FogSize, FogSize, FogColor, 0.005f, 2);
        renderer.SetFogFade(1f);
        camera.SceneObject.AddComponent<FogProbeEffect>().Set(renderer, Mask());
    }

    public static void BuildLive()
    {
        var camera = Scene(depth: true);
        var fog = camera.SceneObject.AddComponent<FowSystem>();
        fog.FogXSize = fog.FogZSize = FogSize;
        fog.FogTexWidth = fog.FogTexHeight = 32;
        fog.MapCenterPosition = new Vector3(0, 2 * GroundHeight, 0); // just above the ground, so its top is no sight obstacle
        fog.FogColor = FogColor;
        fog.FogType = FogMaskType.Circular;
        if (!fog.Init(camera))
            throw new InvalidOperationException("the fog-of-war system could not be set up");
        fog.AddPlayer(new StillExplorer());
    }

    private static Camera Scene(bool depth)
    {
        FogShaders.Register();
        var camera = new SceneObject("#FogCamera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = Color.Black;
        camera.Transform.Position = new Vector3(0, CameraHeight, 0);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        if (depth)
            camera.DepthTextureMode = DepthTextureMode.Depth;

        var light = new SceneObject("#FogLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = ProbeScenes.LightColor;
        light.Transform.Rotation = camera.Transform.Rotation;

        var ground = new SceneObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.GetComponent<MeshFilter>()!.SharedMesh = MeshPrimitives.Box(new Vector3(40f, 2 * GroundHeight, 40f));
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.Standard)!) { Color = GroundColor };
        return camera;
    }

    private sealed class StillExplorer : IFowPlayer
    {
        public bool Visible { get; set; } = true;

        public FowPlayerType FowPlayerType => FowPlayerType.Explorer;

        public Vector3 Position => ExplorerPosition;

        public float FowRadius => ExplorerRadius;
    }

    /// <summary>Cell (x, y) is pixel x of row y: red explored, green visible now, blue visible before.</summary>
    public static Texture Mask()
    {
        var rgba = new byte[MaskSize * MaskSize * 4];
        const int half = MaskSize / 2;
        for (var y = 0; y < MaskSize; y++)
        {
            for (var x = 0; x < MaskSize; x++)
            {
                var i = (y * MaskSize + x) * 4;
                var visible = x < half && y < half;
                var explored = y < half;
                rgba[i] = explored ? (byte)255 : (byte)0;
                rgba[i + 1] = rgba[i + 2] = visible ? (byte)255 : (byte)0;
                rgba[i + 3] = 255;
            }
        }
        return new Texture("FogProbeMask", new DecodedImage(MaskSize, MaskSize, rgba));
    }
}
