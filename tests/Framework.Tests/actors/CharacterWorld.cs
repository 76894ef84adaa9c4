using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// A headless world with small character templates and materials among the built-in resources, a fog of war that
/// records who joins and leaves, and frame stepping with a manual clock.
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    public const string Hero = "Model/Hero.tpl";
    public const string Rigless = "Model/Rigless.tpl";
    public const string Skinned = "Model/Skinned.tpl";
    public const string Bare = "Model/Bare.tpl";
    public const string Broken = "Model/Broken.tpl";
    public const string Missing = "Model/Missing.tpl";
    public const string Red = "Mat/Red.mat";
    public const string Blue = "Mat/Blue.mat";
    public const string Green = "Mat/Green.mat";
    public const string NoMat = "Mat/None.mat";

    private const string MeshRenderer = "Engine.Rendering.MeshRenderer";

    public CharacterWorld()
    {
        World = new EngineWorld();
        LayerTable.Apply();
        Fog = new RecordingFog();
        AppearenceFog.Current = () => Fog;
        // The body has a mesh renderer; a "SkeletonRoot" holds the bones, as the content builder lays characters out.
        World.Resource(Hero, $$"""
            {"name": "Hero", "children": [
                {"name": "SkeletonRoot", "children": [{"name": "Hips", "children": [{"name": "Head"}]}]},
                {"name": "Body", "components": [{"type": "{{MeshRenderer}}"}, {"type": "Engine.Rendering.MeshFilter"}]}]}
            """);
        World.Resource(Rigless, $$"""
            {"name": "Rigless", "children": [{"name": "Rig", "children": [{"name": "SkeletonRoot"}]},
                {"name": "Body", "components": [{"type": "{{MeshRenderer}}"}]}]}
            """);
        World.Resource(Skinned, """
            {"name": "Skinned", "children": [{"name": "SkeletonRoot"}, {"name": "Body", "components": [{"type": "Engine.Rendering.SkinnedMeshRenderer"}]}]}
            """);
        World.Resource(Bare, """{"name": "Bare", "children": [{"name": "SkeletonRoot"}]}""");
        World.Resource(Broken, """{"name": "Broken", "children": [ {"nam""");
        World.Resource(Red, """{"shader": "Standard", "color": [1, 0, 0, 1]}""");
        World.Resource(Blue, """{"shader": "Standard", "color": [0, 0, 1, 1]}""");
        World.Resource(Green, """{"shader": "Standard", "color": [0, 1, 0, 1]}""");
        // An attach-point file without tables: these characters have no attach points, and no load logs a missing file.
        var meta = Path.Combine(World.Resources, AppearenceMeta.AttachMetaPath);
        Directory.CreateDirectory(Path.GetDirectoryName(meta)!);
        File.WriteAllBytes(meta, [5, 0, 0, 0, 0]);
    }

    public EngineWorld World { get; }

    public RecordingFog Fog { get; }

    public IReadOnlyList<string> Errors => World.Errors;

    public void Step(int frames = 1) => World.Host.Step(frames, 0.01f);

    /// <summary>Loader references of a path; 0 when it has no record.</summary>
    public static long References(string path) => Math.Max(0, LoaderMgr.ReferenceCount(path));

    public static AppearenceLoadParams Params(string? skeleton, Answer answer, params string[] materials) => new()
    {
        name = "Unit",
        skeletonPath = skeleton,
        logicHandler = 7,
        appendMaterials = materials.Length == 0 ? null : materials,
        onFinishCallback = answer.Record,
    };

    /// <summary>Creates and loads a character; steps frames until its callback came (at most 200).</summary>
    public (Appearence Appearence, Answer Answer) Loaded(string? skeleton, params string[] materials)
    {
        var answer = new Answer();
        var a = Appearence.Create(Params(skeleton, answer, materials));
        StepUntil(() => answer.Calls > 0);
        return (a, answer);
    }

    /// <summary>Steps frames until the condition holds; the number of frames stepped.</summary>
    public int StepUntil(Func<bool> done)
    {
        var frames = 0;
        for (; frames < 200 && !done(); frames++)
            Step();
        Assert.True(done(), "the condition did not come true within 200 frames");
        return frames;
    }

    /// <summary>An appearance without a skeleton, placed under the appearance root.</summary>
    public static Appearence Placed(ulong id, Vector3 at)
    {
        var a = Appearence.Create("U" + id, at, new Vector3(0f, 0f, 1f), null, 0, id);
        return a;
    }

    public void Dispose()
    {
        AppearenceFog.Reset();
        AppearenceControllers.Reset();
        World.Dispose();
    }

    /// <summary>The result codes a load's caller was told, in order.</summary>
    public sealed class Answer
    {
        public List<int> Codes { get; } = new();

        public int Calls => Codes.Count;

        public int Code => Assert.Single(Codes);

        public void Record(int code) => Codes.Add(code);
    }
}
