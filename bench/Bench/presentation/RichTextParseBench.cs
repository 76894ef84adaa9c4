using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// A 500-character chat line with six emoji, two links and an inline image: setting it on a rich-text label (the
/// tags read and rewritten) and laying it out into its quads (emoji, image, link boxes, underlines and colours),
/// against a plain 500-character line through the same label; and 15,000 characters of tag openings that never close. Two texts take turns, so every layout is a fresh one.
/// </summary>
[MemoryDiagnoser]
public class RichTextParseBench
{
    private HeadlessHost _host = null!;
    private GText _label = null!;
    private readonly VertexHelper _vh = new();
    private string[] _plain = null!;
    private string[] _rich = null!;
    private string[] _hostile = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GText.SpriteDict = new Dictionary<string, GText.SpriteInfo>
        {
            ["smile"] = new() { index = 0, frame = 0 },
            ["star"] = new() { index = 1, frame = 2 },
        };
        var canvas = new SceneObject("#Canvas", typeof(RectTransform), typeof(Canvas));
        var o = new SceneObject("rich", typeof(RectTransform));
        var rect = (RectTransform)o.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(600, 400);
        _label = o.AddComponent<GText>();
        _label.FontSize = 20;
        _host.Step(1, 0.01f);

        const string Rich = "Team, meet at the [smile] north gate after the intro; bring potions [star|24] and scrolls. "
            + "The [0x01##ffd040#ff6020#shop.example/deal=weekly deal] ends tonight [smile][smile], see the map [0x02|32|32=UI/Tex/map] "
            + "for the route. Ping me [star] if the lane is blocked or a monster wanders off the path; I will hold the bridge. "
            + "Ready check in ten seconds, then we push. [0x01#guild.example/rules=Guild rules] apply as always [smile]. Stay together near the towers and watch the fog line. Good luck, all!!";
        var plain = new string('x', Rich.Length).ToCharArray();
        for (var i = 6; i < plain.Length; i += 7)
            plain[i] = ' ';
        _rich = [Rich, Rich + " "];
        _plain = [new string(plain), new string(plain) + " "];
        // Openings that never close: a backtracking search would try every tail from every "[".
        var open = string.Concat(Enumerable.Repeat("[a#", 5_000));
        _hostile = [open, open + " "];
    }

    [GlobalCleanup]
    public void Cleanup() => GText.SpriteDict = null;

    [Benchmark(Baseline = true)]
    public int ParsePlain()
    {
        _label.Value = _plain[_turn++ & 1];
        return _label.OutputText.Length;
    }

    [Benchmark]
    public int ParseRich()
    {
        _label.Value = _rich[_turn++ & 1];
        return _label.OutputText.Length;
    }

    [Benchmark]
    public int ParseHostile()
    {
        _label.Value = _hostile[_turn++ & 1];
        return _label.OutputText.Length;
    }

    [Benchmark]
    public int LayoutPlain()
    {
        _label.Value = _plain[_turn++ & 1];
        _label.PopulateMesh(_vh);
        return _vh.CurrentVertCount;
    }

    [Benchmark]
    public int LayoutRich()
    {
        _label.Value = _rich[_turn++ & 1];
        _label.PopulateMesh(_vh);
        return _vh.CurrentVertCount;
    }
}
