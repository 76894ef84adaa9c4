using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// One headless frame with 500 live effects (each watching its looping particle system for the end of its cycle),
/// against a frame with the same 500 particle systems and no effects around them. After warm-up a frame should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EffectFrameBench
{
    private const int Count = 500;

    private HeadlessHost _host = null!;
    private string _resources = null!;

    [GlobalSetup(Target = nameof(BareParticleSystems))]
    public void SetupBare()
    {
        _host = EffectWorldSetup.Start(out _resources);
        for (var i = 0; i < Count; i++)
        {
            var holder = new SceneObject("bare" + i);
            holder.SetActive(false);
            var system = holder.AddComponent<ParticleSystem>();
            holder.AddComponent<ParticleSystemRenderer>();
            system.Looping = true;
            system.EmissionRate = 20f;
            system.StartLifetime = 1f;
            system.MaxParticles = 32;
            holder.SetActive(true);
        }

        _host.Step(120);
    }

    [GlobalSetup(Target = nameof(LiveEffects))]
    public void SetupEffects()
    {
        _host = EffectWorldSetup.Start(out _resources);
        var made = 0;
        for (var i = 0; i < Count; i++)
            EffectManager.CreateEffect(EffectWorldSetup.Aura, 0, LoaderMgr.Priority.EFFECT, true, true, false, true, e => made += e is null ? 0 : 1);
        for (var frame = 0; frame < Count * 4 && made < Count; frame++)
            _host.Step();
        if (made != Count)
            throw new InvalidOperationException($"only {made} of {Count} effects loaded");
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareParticleSystems() => _host.Step();

    [Benchmark]
    public void LiveEffects() => _host.Step();
}
