/*
 * Runs the game logic's baked monster crowd end to end over built sample bundles, checking what it
 * draws and what it releases. The crowd's own types are reached by reflection, because they live
 * in the game logic's load context, while controllers and renderers are framework and engine types
 * and are cast directly. The test builds the content, sets up the start scene, steps the host
 * until loading is finished, samples the playing frame twice and then destroys the crowd. The
 * baked classes and RenderWrapper keep static state, so Dispose resets them before the world goes.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Newtonsoft.Json;
using Tessel.R9.Boot;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.actors;
using Tessel.TestSupport;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The sample game logic's crowd of baked monsters, made by the game logic as the client starts it, over the sample
/// content's character and baked bundles: loaded through the loader, played by baked controllers and committed.
/// </summary>
[Collection("Static")]
public sealed class BakedCrowdTests : IDisposable
{
    private const string Crowd = "Tessel.R9.Game.BakedCrowd";
    private const string File = "Baked/Monster01.bytes";
    private const string Bones = "Baked/Monster01_bones.png";

    private readonly StartWorld _s = new();

    public void Dispose()
    {
        BakedKinetController.Reset();
        BakedKinetData.Reset();
        RenderWrapper.Reset();
        _s.Dispose();
    }

    [Fact]
    public void The_game_s_crowd_loads_its_monsters_commits_a_moving_frame_for_each_and_gives_everything_back()
    {
        var sample = JsonConvert.DeserializeObject<BuildDescription>(System.IO.File.ReadAllText(Repository.SampleContentDescription))!;
        _s.Build(true, true, false, content: new[] { "models/characters", "baked/characters" }.ToDictionary(n => n, n => sample.Bundles[n]));
        new SceneObject("#UICamera", typeof(Engine.Camera)).GetComponent<Engine.Camera>()!.Orthographic = true;
        _ = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        _ = new SceneObject("#EventSystem", typeof(EventSystem));
        _ = new SceneObject("#Main", typeof(Main));
        _s.RunStart();
        var type = _s.GameAssembly!.GetType(Crowd)!;
        (int Failed, int Code)? done = null;
        Vector3[] places = [new(0f, 0f, 0f), new(2f, 0f, 0f), new(4f, 0f, 0f)];

        // The callback fills done, which stays null until the crowd reports; the wait below relies
        // on that, and (0, 0) is the result expected of it.
        var crowd = (Behaviour)type.GetMethod("Create")!.Invoke(null, ["Crowd", places, Vector3.UnitZ, "Run", new Action<int, int>((f, c) => done = (f, c))])!;
        WorkerFrames.StepUntil(_s.W.Host, () => done is not null);
        var members = ((IEnumerable)type.GetProperty("Members")!.GetValue(crowd)!).Cast<object>().ToArray();
        var controllers = members.Select(m => (BakedKinetController)m.GetType().GetProperty("Controller")!.GetValue(m)!).ToArray();
        // The report alone is not enough to start measuring: the bone data must be present and
        // RenderWrapper.MeshSetting drained before the renderers are read.
        WorkerFrames.StepUntil(_s.W.Host, () => controllers[0].BakedData.boneDatas is not null && RenderWrapper.MeshSetting.Count == 0);
        _s.W.Host.Step(2, 0.01f);
        var renderers = members.Select(m => m.GetType().GetProperty("Appearence")!.GetValue(m)).Cast<Appearence>()
            .Select(a => a.SkeletonObj!.GetComponentInChildren<SkinnedMeshRenderer>(true)!).ToArray();
        // ToArray reads the frames now. A lazy query would read them again after the 20 steps and
        // compare each frame with itself.
        var before = renderers.Select(Frame).ToArray();
        _s.W.Host.Step(20, 0.01f);

        Assert.Equal((0, 0), done);
        Assert.Equal(3, controllers.Length);
        Assert.All(renderers, r => Assert.Equal(BakedShaders.Instanced, r.SharedMaterial!.Shader!.Name));
        Assert.All(renderers, r => Assert.True(r.Enabled));
        // All three renderers share one material, so a monster's own frame cannot be kept there;
        // it sits in the renderer's property block, where Frame reads it.
        Assert.Single(renderers.Select(r => r.SharedMaterial).Distinct());
        Assert.All(renderers.Zip(before), p => Assert.NotEqual(p.Second, Frame(p.First)));
        Assert.Equal(3, controllers[0].BakedData.Reference);
        // The file and the bone texture share their bundle's count: the file's three loads went back, the texture's one stays.
        Assert.Equal(1, CharacterWorld.References(File));

        // The steps after Destroy let the teardown run; the counts are read only then.
        EngineObject.Destroy(crowd.SceneObject);
        _s.W.Host.Step(2, 0.01f);

        Assert.Equal(0, controllers[0].BakedData.Reference);
        Assert.Equal(0, CharacterWorld.References(Bones));
        Assert.DoesNotContain(AppearenceRoot.Instance.GetComponentsInChildren<Appearence>(includeInactive: true), a => a.Name.StartsWith("Crowd_", StringComparison.Ordinal));
    }

    private static Vector4 Frame(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetVector(BakedKinetController.FrameIndexProperty);
    }
}
