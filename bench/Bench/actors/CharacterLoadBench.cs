using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;
using Tessel.Tools.ContentBuilder;

namespace Bench.actors;

/// <summary>
/// A match's characters arriving at once: 8 heroes (with one extra material each) and 50 monsters, every one through
/// the whole load chain, stepped frame by frame until all are placed. The baseline steps the same number of frames
/// with the same 58 appearances made but not loaded, so the difference is the chain's own main-thread work. Each
/// iteration starts from nothing held: the last appearance's release unloads the models again. The frames needed and
/// the longest frame are written to the log at set-up.
/// </summary>
[MemoryDiagnoser]
public class CharacterLoadBench
{
    private const string Hero = "Model/Hero01.glb";
    private const string Monster = "Model/Monster01.glb";
    private const string Glow = "Mat/Glow.mat";
    private const int Heroes = 8;
    private const int Monsters = 50;

    // 100 frames a second: the load scheduler starts nothing after a frame longer than its budget (15 ms).
    private const float FrameSeconds = 0.01f;

    private readonly List<Appearence> _made = new();
    private HeadlessHost _host = null!;
    private string _resources = null!;
    private int _frames;
    private int _placed;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _resources = Directory.CreateTempSubdirectory("tessel-bench-chars-").FullName;
        Application.ResourcesPath = _resources;
        FirmWareState.Reset();
        FrameworkState.Reset();
        LayerTable.Apply();
        Directory.CreateDirectory(Path.Combine(_resources, "Model"));
        Directory.CreateDirectory(Path.Combine(_resources, "Mat"));
        var model = SampleModels.Build("hero");
        File.WriteAllBytes(Path.Combine(_resources, Hero), model);
        File.WriteAllBytes(Path.Combine(_resources, Monster), model);
        File.WriteAllText(Path.Combine(_resources, Glow), """{"shader": "Standard", "color": [1, 0.8, 0.2, 1]}""");

        // Two measured passes, the second one warm: how many frames the load takes and its longest frame.
        for (var pass = 1; pass <= 2; pass++)
        {
            StartLoads();
            var longest = TimeSpan.Zero;
            var watch = new Stopwatch();
            var frames = 0;
            while (_placed < Heroes + Monsters)
            {
                watch.Restart();
                _host.Step(1, FrameSeconds);
                watch.Stop();
                longest = watch.Elapsed > longest ? watch.Elapsed : longest;
                if (++frames > 10_000)
                    throw new InvalidOperationException($"only {_placed} of {Heroes + Monsters} characters placed");
            }
            _frames = frames;
            Console.WriteLine($"// characters, pass {pass}: {Heroes + Monsters} placed after {frames} frames; longest frame {longest.TotalMilliseconds:F2} ms");
            DestroyAll();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    [IterationSetup(Target = nameof(Unloaded))]
    public void MakeUnloaded()
    {
        for (var i = 0; i < Heroes + Monsters; i++)
            _made.Add(Appearence.Create("Idle" + i, Where(i), Vector3.UnitZ, null, LayerDefine.Appearence, (ulong)i + 1));
    }

    [IterationCleanup]
    public void DestroyAll()
    {
        foreach (var a in _made)
            EngineObject.Destroy(a.SceneObject);
        _made.Clear();
        _host.Step(1, FrameSeconds);
        _placed = 0;
    }

    /// <summary>The same frames with the characters made but not loaded.</summary>
    [Benchmark(Baseline = true)]
    public void Unloaded() => _host.Step(_frames, FrameSeconds);

    /// <summary>From the 58 loads to the last one placed.</summary>
    [Benchmark]
    public int LoadAll()
    {
        StartLoads();
        var frames = 0;
        while (_placed < Heroes + Monsters && frames < 10_000)
        {
            _host.Step(1, FrameSeconds);
            frames++;
        }
        return frames;
    }

    private static Vector3 Where(int i) => new(i % 10 * 2f, 0f, i / 10 * 2f);

    private void StartLoads()
    {
        for (var i = 0; i < Heroes + Monsters; i++)
        {
            var hero = i < Heroes;
            var p = new AppearenceLoadParams
            {
                name = (hero ? "Hero" : "Monster") + i,
                positon = Where(i),
                logicHandler = (ulong)i + 1,
                skeletonPath = hero ? Hero : Monster,
                appendMaterials = hero ? [Glow] : null,
                prio = hero ? LoaderMgr.Priority.HERO : LoaderMgr.Priority.MONSTER,
                onFinishCallback = _ => _placed++,
            };
            _made.Add(Appearence.Create(p));
        }
    }
}
