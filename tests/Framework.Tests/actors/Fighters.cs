using System.Numerics;
using Engine;
using Engine.Rendering;
using Tessel.Tools.ContentBuilder;
using static Tessel.R9.Framework.Tests.actors.CharacterWorld;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// Character templates with colliders, for the physics step: "Fighter" has both anchors, a chest smooth point, two
/// mesh colliders in the mesh set and a 1 x 2 x 1 box (from the ground up) in the box set; "Boxy" only the box set;
/// "NoSmooth" a "ChestStable" without its smooth point. The body's mesh (a unit cube standing on the ground) is put
/// in when the physics step begins, together with a note of the frame and whether the character was still off.
/// </summary>
internal sealed class Fighters
{
    public const string Fighter = "Model/Fighter.tpl";
    public const string Boxy = "Model/Boxy.tpl";
    public const string NoSmooth = "Model/NoSmooth.tpl";
    public const string ColliderMesh = "Mesh/Collider.mesh";
    public const string MissingMesh = "Mesh/Missing.mesh";

    private const string Box = """{"name": "#BoxColliderPhysicsRoot", "components": [{"type": "Engine.Physics.BoxCollider", "fields": {"Size": [1, 2, 1]}}]}""";
    private const string Body = """{"name": "Body", "components": [{"type": "Engine.Rendering.MeshRenderer"}, {"type": "Engine.Rendering.MeshFilter"}], "children": [{"name": "#ForwardAnchorPoint"}]}""";

    public Fighters(CharacterWorld w)
    {
        World = w;
        var meshes = """
            {"name": "#MeshColliderPhysicsRoot", "children": [
                {"name": "M1", "components": [{"type": "Engine.Physics.MeshCollider"}]},
                {"name": "M2", "components": [{"type": "Engine.Physics.MeshCollider"}]}]}
            """;
        w.World.Resource(Fighter, Skeleton("Fighter", meshes + ", " + Box, """, {"name": "ChestStable", "children": [{"name": "Point", "components": [{"type": "Tessel.R9.Framework.SmoothPoint"}]}]}"""));
        w.World.Resource(Boxy, Skeleton("Boxy", Box, ""));
        w.World.Resource(NoSmooth, Skeleton("NoSmooth", Box, """, {"name": "ChestStable"}"""));
        var full = Path.Combine(w.World.Resources, ColliderMesh);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, SampleCharacters.Build("monster"));
        AppearenceControllers.Physics = a =>
        {
            SetupFrames.Add(Time.FrameCount);
            WasInactive.Add(!a.SceneObject.ActiveInHierarchy);
            var body = a.SkeletonObj!.Transform.Find("Body")!.SceneObject;
            body.GetComponent<MeshFilter>()!.SharedMesh = OwnMesh;
            return PhysicsController.Alloc(a);
        };
    }

    public CharacterWorld World { get; }

    /// <summary>The body mesh every character gets: a unit cube standing on the ground.</summary>
    public Mesh OwnMesh { get; } = new("Own")
    {
        Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 1, -0.5f), new(-0.5f, 1, -0.5f),
            new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f)],
        Triangles = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
    };

    /// <summary>The frame in which each physics step began.</summary>
    public List<int> SetupFrames { get; } = new();

    /// <summary>Whether the character was still switched off when each physics step began.</summary>
    public List<bool> WasInactive { get; } = new();

    /// <summary>Loads a character at <paramref name="at"/>; steps until its callback came.</summary>
    public (Appearence Appearence, Answer Answer) Load(string skeleton, Vector3 at, ColliderType use = ColliderType.BoxCollider, string[]? meshPaths = null, ulong id = 7)
    {
        var answer = new Answer();
        var p = Params(skeleton, answer);
        p.positon = at;
        p.logicHandler = id;
        p.scale = 1f;
        p.UseColliderType = use;
        p.ColliderMeshPath = meshPaths;
        var a = Appearence.Create(p);
        World.StepUntil(() => answer.Calls > 0);
        return (a, answer);
    }

    public static PhysicsController Ctl(Appearence a) => Assert.IsType<PhysicsController>(a.PhysicsCtl);

    // The box set's root sits one unit up on the hips, so the 2-unit box stands on the ground.
    private static string Skeleton(string name, string sets, string extra) => $$"""
        {"name": "{{name}}", "children": [
            {"name": "SkeletonRoot", "children": [{"name": "Hips", "transform": {"LocalPosition": [0, 1, 0]}, "children": [
                {"name": "Hand_R", "children": [{"name": "#AttackAnchorPoint"}]},
                {"name": "#PhysicsRoot", "children": [{{sets}}]}]}]},
            {{Body}}{{extra}}]}
        """;
}
