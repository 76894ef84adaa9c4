using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Tessel.R9.Framework;
using Tessel.Tools.ContentBuilder;

namespace Bench.actors;

/// <summary>
/// One headless frame of a crowd of N sample monsters. The baseline animates them through their engine animators on
/// the sample controller, running (the bones posed on the processor). The measured frames play the same monsters from
/// the baked monster file: each one's <see cref="BakedKinetController"/> steps in its appearance's frame, then every
/// render wrapper gets its commit, running steadily or changing state (Run and Idle by turns, with their fades) every
/// 10th frame. Main-thread time a frame; goal: no allocation a frame.
/// </summary>
[MemoryDiagnoser]
public class BakedCrowdBench
{
    private const float FrameSeconds = 0.01f;
    private const string Bones = "Baked/Monster01_bones.png";

    private HeadlessHost _host = null!;
    private BakedKinetController[] _controllers = [];
    private RenderWrapper[] _wrappers = [];
    private int[] _bonePaths = [];
    private Texture _texture = null!;
    private BakedKinetData _data = null!;
    private int _frame;

    [Params(100, 500, 1000)]
    public int N { get; set; }

    [GlobalSetup(Target = nameof(AnimatorsRunning))]
    public void SetupAnimators()
    {
        _host = new HeadlessHost();
        var controller = AnimatorControllerAsset.Decode("Character.ctrl", SampleControllers.Build("character"));
        var model = Monster();
        for (var i = 0; i < N; i++)
        {
            var animator = model.Instantiate().GetComponent<Animator>()!;
            animator.Controller = controller;
            animator.Play("Run", 0, i / (float)N);
        }

        _host.Step(10, FrameSeconds);
    }

    [GlobalSetup(Targets = [nameof(BakedRunning), nameof(BakedChangingState)])]
    public void SetupBaked()
    {
        _host = new HeadlessHost();
        var (file, image) = CharacterBaker.Bake("monster", Bones);
        var header = BakedKinetData.Read(file);
        _data = new BakedKinetData(header.meta!, header.machine!, header.vpDatas, Bones);
        _texture = new Texture(Bones, image);
        var model = Monster();
        var material = new Material(BakedShaders.Register()) { EnableInstancing = true };
        _controllers = new BakedKinetController[N];
        _wrappers = new RenderWrapper[N];
        for (var i = 0; i < N; i++)
        {
            var appearence = Appearence.Create("Monster" + i, new System.Numerics.Vector3(i, 0f, 0f), System.Numerics.Vector3.UnitZ, null, 0, (ulong)(i + 1));
            var character = model.Instantiate(appearence.Transform);
            character.GetComponent<Animator>()!.Enabled = false;
            var renderer = character.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            renderer.SharedMaterial = material;
            _bonePaths = BakedKinetController.BonePaths(renderer);
            _wrappers[i] = new RenderWrapper(renderer);
            _controllers[i] = new BakedKinetController(appearence, _data, "Run");
        }

        // The mesh set-up runs on a worker once; the frames measured start when it is done.
        for (var i = 0; i < 2000 && RenderWrapper.MeshSetting.Count + (RenderWrapper.MeshReference.Count == 0 ? 1 : 0) > 0; i++)
        {
            BakedFrame();
            Thread.Sleep(1);
        }

        for (var i = 0; i < 20; i++)
            BakedFrame();
    }

    [Benchmark(Baseline = true)]
    public void AnimatorsRunning() => _host.Step(1, FrameSeconds);

    [Benchmark]
    public void BakedRunning() => BakedFrame();

    [Benchmark]
    public void BakedChangingState()
    {
        if (++_frame % 10 == 0)
        {
            var state = _frame / 10 % 2 == 0 ? "Run" : "Idle";
            foreach (var c in _controllers)
                c.PlayAnimation(state, 1f, null);
        }

        BakedFrame();
    }

    private void BakedFrame()
    {
        _host.Step(1, FrameSeconds);
        var meta = _data.meta!;
        for (var i = 0; i < _wrappers.Length; i++)
            BakedKinetController.Commit(_wrappers[i], _texture, _controllers[i].ToCommit, meta, _bonePaths);
    }

    private static Model Monster() => Model.Decode("Monster01.glb", SampleModels.Build("monster"));
}
