using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Tessel.Tools.ContentBuilder;

namespace Bench.actors;

/// <summary>
/// A match's 58 characters (8 heroes, 50 monsters) animated in one frame. The baseline samples each one's Run clip
/// straight onto its bones (the animators off); the measured frames step the same characters through their
/// animators on the sample controller: running steadily, and changing state (a cross-fade, clip events, state
/// callbacks) every few frames. The animators must add no allocation to the headless frame's own.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private const int Heroes = 8;
    private const int Monsters = 50;
    private const float FrameSeconds = 0.01f;

    private HeadlessHost _host = null!;
    private Animator[] _animators = [];
    private (AnimationClip Clip, Transform Root)[] _direct = [];
    private float _time;
    private int _frame;

    [GlobalSetup(Targets = [nameof(AnimatorsRunning), nameof(AnimatorsChangingState)])]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ = typeof(Tessel.R9.Framework.AnimatorStateBehaviour).Assembly;
        var controller = AnimatorControllerAsset.Decode("Character.ctrl", SampleControllers.Build("character"));
        var hero = Model.Decode("Hero01.glb", SampleModels.Build("hero"));
        var monster = Model.Decode("Monster01.glb", SampleModels.Build("monster"));
        _animators = new Animator[Heroes + Monsters];
        _direct = new (AnimationClip, Transform)[_animators.Length];
        for (var i = 0; i < _animators.Length; i++)
        {
            var model = i < Heroes ? hero : monster;
            var character = model.Instantiate();
            var animator = character.GetComponent<Animator>()!;
            animator.Controller = controller;
            animator.Play("Run", 0, i / (float)_animators.Length);
            _animators[i] = animator;
            _direct[i] = (model.Clip("Run")!, character.Transform);
        }

        _host.Step(10, FrameSeconds);
    }

    [GlobalSetup(Target = nameof(ClipsSampledDirectly))]
    public void SetupDirect()
    {
        Setup();
        foreach (var a in _animators)
            a.Enabled = false;
    }

    [Benchmark(Baseline = true)]
    public void ClipsSampledDirectly()
    {
        _time += FrameSeconds;
        foreach (var (clip, root) in _direct)
            clip.Sample(root, _time, loop: true);
        _host.Step(1, FrameSeconds);
    }

    [Benchmark]
    public void AnimatorsRunning() => _host.Step(1, FrameSeconds);

    /// <summary>Every 10th frame each character swaps between Run and Idle (ids 2 and 1 of the sample table).</summary>
    [Benchmark]
    public void AnimatorsChangingState()
    {
        if (++_frame % 10 == 0)
        {
            var id = _frame / 10 % 2 == 0 ? 1 : 2;
            foreach (var a in _animators)
                a.SetInteger(SampleControllers.TransitionParameter, id);
        }
        _host.Step(1, FrameSeconds);
    }
}
