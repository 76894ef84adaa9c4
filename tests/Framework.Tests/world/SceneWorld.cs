using System.Numerics;
using Engine;
using Engine.Assets;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world;

/// <summary>
/// A package whose scenes and scene data come from real bundles (scenes loaded from bundles by the loading setting):
/// <list type="bullet">
/// <item>"Scenes/Arena.scene": a root "@Scene_Root" (a scene-root marker, placed off the origin and scaled) with a
/// child, and a second root;</item>
/// <item>"Scenes/Field.scene": a root "@Scene_Root" only;</item>
/// <item>"Scenes/Late.scene": its "@Scene_Root" stored inactive, for a test to switch on;</item>
/// <item>"Scenes/Bare.scene": no root at all; "Scenes/Broken.scene": a bundle whose scene is damaged;</item>
/// <item>the common scenes "Scenes/Light.scene" (light marker on its second root) and "Scenes/Shared.scene" (both
/// markers);</item>
/// <item>data in "scene/data": the test arena's "_HeightMap" and "_Navmesh", a small field height map, a note, and a
/// damaged height map and navigation file.</item>
/// </list>
/// </summary>
public sealed class SceneWorld : IDisposable
{
    public const string Arena = "Scenes/Arena.scene";
    public const string Field = "Scenes/Field.scene";
    public const string Late = "Scenes/Late.scene";
    public const string Bare = "Scenes/Bare.scene";
    public const string Broken = "Scenes/Broken.scene";
    public const string Light = "Scenes/Light.scene";
    public const string Shared = "Scenes/Shared.scene";
    public const string ArenaHeight = "Scenes/Arena_HeightMap.bytes";
    public const string ArenaMesh = "Scenes/Arena_Navmesh.bytes";
    public const string FieldHeight = "Scenes/Field_HeightMap.bytes";
    public const string Note = "Scenes/Arena_Note.bytes";
    public const string BadHeight = "Scenes/Bad_HeightMap.bytes";
    public const string BadNav = "Scenes/Bad_Navmesh.bytes";
    public const string Missing = "Scenes/Missing_HeightMap.bytes";

    public const int FieldNodes = 3;

    private const string Root = "Tessel.R9.Framework.SceneRoot";
    private const string LightRoot = "Tessel.R9.Framework.LightRenderRoot";

    public SceneWorld()
    {
        W = new DataWorld();
        SceneMgr.Reset();
        AudioManager.Reset();
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
        W.Source("loading.setting", """{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadScene":"Bundle"}}""");
        W.Source("arena.scene", $$"""
            {"roots":[
              {"name":"@Scene_Root","transform":{"LocalPosition":[3,1,2],"LocalScale":[2,2,2]},
               "components":[{"type":"{{Root}}"}],"children":[{"name":"Ground"}]},
              {"name":"Props"}]}
            """);
        W.Source("field.scene", $$"""{"roots":[{"name":"@Scene_Root","components":[{"type":"{{Root}}"}]}]}""");
        W.Source("late.scene", $$"""{"roots":[{"name":"@Scene_Root","active":false,"components":[{"type":"{{Root}}"}]}]}""");
        W.Source("bare.scene", """{"roots":[{"name":"Nothing here"}]}""");
        W.Source("light.scene", $$"""{"roots":[{"name":"Sun"},{"name":"Lights","components":[{"type":"{{LightRoot}}"}]}]}""");
        W.Source("shared.scene", $$"""{"roots":[{"name":"@Scene_Root","components":[{"type":"{{Root}}"},{"type":"{{LightRoot}}"}]}]}""");
        W.Source("arena-height.bytes", TestArena.HeightMapBytes());
        W.Source("arena-nav.bytes", world.ArenaNav.File);
        W.Source("field-height.bytes", HeightMapFile.Write(HeightMapFixture.Flat(FieldNodes, FieldNodes, height: 5)));
        W.Source("note.bytes", "a note the loader reads and lets go");
        // A header that promises far more nodes than the file holds, and a navigation file that is no mesh at all.
        W.Source("bad-height.bytes", HeightMapFile.Write(HeightMapFixture.Flat(8, 8))[..40]);
        W.Source("bad-nav.bytes", "not a navigation mesh"u8.ToArray());
        W.Build(new BuildDescription
        {
            Resources = { ["Setting/LoadingSetting.setting"] = "loading.setting" },
            Bundles =
            {
                ["scene/arena"] = Scene(Arena, "arena.scene"),
                ["scene/field"] = Scene(Field, "field.scene"),
                ["scene/late"] = Scene(Late, "late.scene"),
                ["scene/bare"] = Scene(Bare, "bare.scene"),
                ["scene/broken"] = Scene(Broken, "bare.scene"),
                ["scene/light"] = Scene(Light, "light.scene"),
                ["scene/shared"] = Scene(Shared, "shared.scene"),
                ["scene/data"] = new BundleDescription
                {
                    Assets =
                    {
                        [ArenaHeight] = "arena-height.bytes",
                        [ArenaMesh] = "arena-nav.bytes",
                        [FieldHeight] = "field-height.bytes",
                        [Note] = "note.bytes",
                        [BadHeight] = "bad-height.bytes",
                        [BadNav] = "bad-nav.bytes",
                    },
                },
            },
        });
        // The builder refuses a damaged scene, so the damage is done to the built bundle.
        BundleWriter.Write(Path.Combine(W.Output, Builder.StreamingFolderName, "Linux", "AssetBundles", "scene/broken"), "scene/broken",
            [new BundleItem(Broken, AssetKind.Scene, """{"roots":[{"name":"Cut off"""u8.ToArray())]);
    }

    public DataWorld W { get; }

    public static Vector3 ArenaRootStored => new(3, 1, 2);

    /// <summary>Starts a load and returns the box its callback fills.</summary>
    public static Outcome Load(string scene, params string[]? datas)
    {
        var outcome = new Outcome();
        SceneMgr.LoadScene(scene, datas, MatQuality.HI, LoaderMgr.ClearFlag.None, outcome.Report);
        return outcome;
    }

    /// <summary>Loads and steps until the callback came, then a few frames more, so a second call would show.</summary>
    public Outcome Loaded(string scene, params string[]? datas)
    {
        var outcome = Load(scene, datas);
        W.StepUntil(() => outcome.Calls > 0);
        Step(5);
        return outcome;
    }

    public void Step(int frames = 1, float dt = 0.01f) => W.Host.Step(frames, dt);

    public IReadOnlyList<string> Errors => W.Errors;

    public IEnumerable<string> Debug => W.Lines.Where(l => l.Severity == Engine.Diagnostics.LogSeverity.Info).Select(l => l.Line);

    public void Dispose()
    {
        SceneMgr.Reset();
        AudioManager.Reset();
        ULogger.LogLv = ULogger.LogLevel.LOG;
        W.Dispose();
    }

    private static BundleDescription Scene(string name, string source) => new() { Scenes = { [name] = source } };

    /// <summary>What one load reported: each code in order, and the frame of the first.</summary>
    public sealed class Outcome
    {
        public List<int> Codes { get; } = new();

        public int Calls => Codes.Count;

        public int Code => Assert.Single(Codes);

        public double At { get; private set; } = -1;

        public void Report(int code)
        {
            if (Codes.Count == 0)
                At = Time.RealtimeSinceStartup;
            Codes.Add(code);
        }
    }
}
