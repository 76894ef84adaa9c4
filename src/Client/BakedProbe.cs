using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The "baked" probe: a row of Hero01 characters drawn in one instanced draw with the baked-animation shader, each
/// held at its own frame of the baked "Run" from the package's baked bundle; the middle one at the stride's middle,
/// legs apart. The baked file is parsed on its worker; until its data and the mesh's set-up are there nothing is drawn.
/// </summary>
public sealed class BakedProbe : Behaviour
{
    public const string ModelBundle = "models/characters";
    public const string BakedBundle = "baked/characters";
    public const string Model = "Hero01.glb";
    public const string File = "Hero01.bytes";
    public const string Bones = "Hero01_bones.png";

    /// <summary>
    /// Where each stands (x) and the fraction of the run it shows: the outer two a quarter and three quarters in,
    /// legs passing each other; the middle one halfway, legs apart.
    /// </summary>
    public static readonly IReadOnlyList<(float X, float Phase)> Row = [(-2.4f, 0.25f), (-1.2f, 0.375f), (0f, 0.5f), (1.2f, 0.625f), (2.4f, 0.75f)];

    private readonly List<(RenderWrapper Wrapper, float Phase)> _wrappers = new();
    private BakedKinetData? _data;
    private Texture? _bones;
    private int[] _bonePaths = [];

    public static void Build(Color background)
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = background;
        camera.Transform.Position = new Vector3(0f, 1.1f, 4.6f);
        camera.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var light = new SceneObject("#ProbeLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        light.Transform.Forward = new Vector3(0.6f, -0.5f, -0.6f);

        var models = Open(ModelBundle);
        var baked = Open(BakedBundle);
        var model = models.LoadAsset<Model>(Model) ?? throw new InvalidOperationException($"the characters bundle holds no model {Model}");
        var file = baked.LoadAsset<TextAsset>(File) ?? throw new InvalidOperationException($"the baked bundle holds no file {File}");
        var probe = new SceneObject("#BakedProbe", typeof(BakedProbe)).GetComponent<BakedProbe>()!;
        probe._bones = baked.LoadAsset<Texture>(Bones) ?? throw new InvalidOperationException($"the baked bundle holds no bone texture {Bones}");
        probe._data = new BakedKinetData(file.Bytes, LoaderMgr.Priority.HERO);
        Material? material = null;
        foreach (var (x, phase) in Row)
        {
            var character = model.Instantiate();
            character.Transform.Position = new Vector3(x, 0f, 0f);
            // Characters face -Z; turned side on, so the stride shows.
            character.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            var renderer = character.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            material ??= new Material(BakedShaders.Register()) { Color = renderer.SharedMaterial?.Color ?? new Color(1f, 1f, 1f, 1f), EnableInstancing = true };
            renderer.SharedMaterial = material;
            probe._bonePaths = BoneKeys(renderer);
            probe._wrappers.Add((new RenderWrapper(renderer), phase));
        }
    }

    /// <summary>The bone key of each of the renderer's bones: the name hash of its path from "SkeletonRoot".</summary>
    public static int[] BoneKeys(SkinnedMeshRenderer renderer)
    {
        var bones = renderer.Bones;
        var keys = new int[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var path = "";
            for (var t = bones[i]; t is not null; t = t.Parent)
            {
                path = path.Length == 0 ? t.Name : t.Name + "/" + path;
                if (t.Name == "SkeletonRoot")
                    break;
            }

            keys[i] = BakedKinetData.StringHash(path);
        }

        return keys;
    }

    /// <summary>
    /// Where frame <paramref name="frame"/> starts in a bone texture of <paramref name="width"/> x
    /// <paramref name="height"/> with <paramref name="texelsPerFrame"/> texels a frame, as the shader reads it
    /// (column fraction, row fraction).
    /// </summary>
    public static Vector2 FrameStart(int frame, int texelsPerFrame, int width, int height)
    {
        var a = (float)frame * texelsPerFrame / width;
        return new Vector2(a - MathF.Floor(a), MathF.Floor(a) / height);
    }

    protected override void Update()
    {
        if (_data is not { DataLoaded: true } || _bones is null)
            return;
        var meta = _data.meta!;
        var (first, end, _) = meta.anim2Frame[BakedKinetData.StringHash("Run")];
        var texels = 4 * meta.bone2Index!.Count;
        foreach (var (wrapper, phase) in _wrappers)
        {
            wrapper.SetupInstancing(_bones, meta, _bonePaths);
            var f = first + (phase * (end - first));
            var a = FrameStart((int)MathF.Floor(f), texels, _bones.Width, _bones.Height);
            var b = FrameStart((int)MathF.Ceiling(f), texels, _bones.Width, _bones.Height);
            wrapper.Properties.SetVector("frameIndex", new Vector4(a.X, a.Y, b.X, b.Y));
            wrapper.Properties.SetFloat("frameBlending", f - MathF.Floor(f));
            wrapper.Properties.SetFloat("animBlending", 1f);
            wrapper.CommitProperty();
        }
    }

    private static AssetBundle Open(string name)
    {
        var path = Path.Combine(Application.PackagePath, Application.Platform, "AssetBundles", name);
        return AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == name) ?? AssetBundle.LoadFromFile(path)
            ?? throw new InvalidOperationException($"the bundle {path} cannot be opened");
    }
}
