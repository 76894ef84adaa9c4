using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// One frame of 100 running floating words (the sample word view: text with outline and gradient, image, critical
/// mark), each placed on its flight path, scaled and faded by the shared routine's step, against the same curves
/// evaluated into plain arrays without touching any view. The curves run for far longer than the benchmark, so every
/// frame moves all 100.
/// </summary>
[MemoryDiagnoser]
public class FloatingWordsBench
{
    private const int Words = 100;
    private const float Frame = 1f / 60f;

    private readonly Vector3[] _positions = new Vector3[Words];
    private readonly float[] _scales = new float[Words];
    private readonly float[] _alphas = new float[Words];
    private readonly float[] _timers = new float[Words];
    private HeadlessHost _host = null!;
    private string _resources = null!;
    private BubbleConfig _style = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EffectWorldSetup.Start(out _resources);
        BubbleMgr.Reset();
        BubbleSetting.ResetInstance();
        BubbleWord.ResetForTests();
        _style = Style();
        var setting = new BubbleSetting { ConfigList = [_style] };
        Directory.CreateDirectory(Path.Combine(_resources, "Setting"));
        File.WriteAllBytes(Path.Combine(_resources, "Setting", "BubbleSetting.bytes"), BubbleSetting.Write(setting));
        var template = ObjectTemplate.Decode("BubbleWord", File.ReadAllBytes(SampleResources.Find("UI/View/BubbleWord.tpl")));
        for (var i = 0; i < Words; i++)
        {
            var word = template.Instantiate().GetComponent<BubbleWord>()!;
            word.SetData(new Vector3(i, 0f, 0f), eBubbleType.HeroDamage, "123", false);
        }

        if (BubbleWord.words.Count != Words)
            throw new InvalidOperationException($"{BubbleWord.words.Count} words started, not {Words}");
        _style = BubbleSetting.configOfTypes[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BubbleWord.ResetForTests();
        BubbleSetting.ResetInstance();
        BubbleMgr.Reset();
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public float CurvesIntoArrays()
    {
        var path = _style.PathList![0];
        var sum = 0f;
        for (var i = 0; i < Words; i++)
        {
            var t = _timers[i];
            _positions[i] = new Vector3(path.RelativeX!.Evaluate(t), path.RelativeY!.Evaluate(t), 0f);
            _scales[i] = _style.Scale!.Evaluate(t);
            _alphas[i] = Math.Clamp(_style.Gradient!.Evaluate(t), BubbleWord.minAlpha, 1f);
            _timers[i] = t + Frame;
            sum += _alphas[i];
        }

        return sum;
    }

    [Benchmark]
    public int WordsFrame()
    {
        BubbleWord.UpdateWords(Frame);
        return BubbleWord.words.Count;
    }

    // Pops in over the first tenth of a second, then flies and fades on a path that lasts a day.
    private static BubbleConfig Style()
    {
        static AnimationCurve Curve(params (float T, float V)[] keys) => new(keys.Select(k => new Keyframe(k.T, k.V)).ToArray());
        const float Day = 86_400f;
        return new BubbleConfig
        {
            BubbleType = eBubbleType.HeroDamage,
            Content = "-{0}",
            HaveValue = true,
            FontSize = 30,
            HaveStroke = true,
            HaveGradient = true,
            Scale = Curve((0f, 0.5f), (0.1f, 1.2f), (0.3f, 1f), (Day, 1f)),
            Gradient = Curve((0f, 1f), (0.6f, 1f), (Day, 0.2f)),
            PathList = [new PosCurve { RelativeX = Curve((0f, 0f), (Day, 50f)), RelativeY = Curve((0f, 0f), (0.3f, 70f), (Day, 90f)) }],
        };
    }
}
