/*
 * Compares the cost of one text under different mesh effects. Setup puts three text objects with
 * the same string, font size and rectangle under a single canvas, so that only the added effect
 * components differ. Each benchmark passes its text to Rebuild, which marks the vertices dirty and
 * then reads the vertex count from the mesh.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tessel.R9.Framework;

namespace Bench.ui;

/// <summary>
/// One mesh rebuild of a 200-glyph text: plain (the baseline), with an eight-way outline (1,200 stream vertices
/// become 10,800) and a four-colour gradient, and with letter spacing and its two-colour gradient.
/// </summary>
[MemoryDiagnoser]
public class MeshEffectBench
{
    private HeadlessHost _host = null!;
    private Text _plain = null!;
    private Text _outlined = null!;
    private Text _spaced = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        // The phrase has 12 characters, so 17 copies give 204, and the range cuts them to exactly
        // 200.
        var value = string.Concat(Enumerable.Repeat("Damage 1234 ", 17))[..200];
        _plain = Add(canvas, value);
        _outlined = Add(canvas, value);
        var outline = _outlined.SceneObject.AddComponent<Outline8>();
        outline.xStart = outline.yStart = -1;
        var gradient = _outlined.SceneObject.AddComponent<GradientColor>();
        gradient.colorTop = Color.Yellow;
        gradient.colorBottom = Color.Red;
        _spaced = Add(canvas, value);
        _spaced.SceneObject.AddComponent<TextExtension>().ChangeColor(Color.White, Color.Blue);
        // Warm-up: the buffers and pooled lists reach their sizes.
        Rebuild(_plain);
        Rebuild(_outlined);
        Rebuild(_spaced);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark(Baseline = true)]
    public int PlainText() => Rebuild(_plain);

    [Benchmark]
    public int OutlineAndGradient() => Rebuild(_outlined);

    [Benchmark]
    public int SpacingAndGradient() => Rebuild(_spaced);

    /// <summary>
    /// The dirty mark comes first so that every invocation has the work to do again; returning the
    /// count keeps the result in use.
    /// </summary>
    private static int Rebuild(Text text)
    {
        text.SetVerticesDirty();
        return text.Mesh.CurrentVertCount;
    }

    private static Text Add(SceneObject canvas, string value)
    {
        // Created with a RectTransform because the cast below throws for any other transform type.
        var obj = new SceneObject("text", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(2400f, 40f);
        var text = obj.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        return text;
    }
}
