using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// One 10 ms frame of a 10,000-item vertical recycling list (cells 40 high in a 400 high viewport) dragged at a
/// constant 25 units a frame, so a cell leaves and another is filled every other frame, turning at either end;
/// against the same frame with the list standing still (the static-list baseline), and a jump between items 0 and
/// 9,000 (its cost must not grow with the items skipped).
/// </summary>
[MemoryDiagnoser]
public class RecyclingScrollBench
{
    private const string CellPath = "UI/View/BenchCell";
    private const float Speed = 25f;

    private readonly PointerEventData _pointer = new() { Button = 0 };
    private HeadlessHost _host = null!;
    private string _resources = null!;
    private VerticalRecyclingScrollView _view = null!;
    private float _direction = 1f;
    private bool _far;

    [GlobalSetup]
    public void Setup()
    {
        _host = EffectWorldSetup.Start(out _resources);
        SceneObjectPool.Reset();
        Directory.CreateDirectory(Path.Combine(_resources, "UI/View"));
        var cell = "{\"name\": \"Cell\", \"rect\": true, \"components\": ["
            + "{\"type\": \"Engine.UI.LayoutElement\", \"fields\": {\"PreferredHeight\": 40}}, "
            + "{\"type\": \"" + typeof(BenchScrollCell).FullName + "\"}]}";
        File.WriteAllText(Path.Combine(_resources, CellPath + ".tpl"), cell);
        var root = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        new SceneObject("#EventSystem", typeof(EventSystem));
        var list = new SceneObject("list", typeof(RectTransform));
        var rect = (RectTransform)list.Transform;
        rect.SetParent(root.Transform, false);
        rect.SizeDelta = new Vector2(300, 400);
        _view = VerticalRecyclingScrollView.AddTo(list, "content");
        _view.inertia = false;
        _view.TemplateSource = new ScrollCellTemplateSource { assetPath = CellPath };
        int? code = null;
        _view.TemplateSource.InitPool(c => code = c);
        for (var i = 0; i < 200 && code is null; i++)
            _host.Step(1, 0.01f);
        if (code != 0)
            throw new InvalidOperationException($"the cell pool did not start: {code}");
        _view.totalCount = 10_000;
        _view.RefillCells();
        _pointer.Position = Vector2.Zero;
        _view.OnBeginDrag(_pointer);
        // Warm up: a few hundred frames make every cell and every lookup the run will need.
        for (var i = 0; i < 400; i++)
            Scrolled();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneObjectPool.Reset();
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int StaticList()
    {
        _host.Step(1, 0.01f);
        return _view.itemTypeStart;
    }

    [Benchmark]
    public int Scrolled()
    {
        if (_view.itemTypeEnd >= _view.totalCount)
            _direction = -1f;
        else if (_view.itemTypeStart <= 0)
            _direction = 1f;
        _pointer.Position += new Vector2(0, Speed * _direction);
        _view.OnDrag(_pointer);
        _host.Step(1, 0.01f);
        return _view.itemTypeStart;
    }

    [Benchmark]
    public int JumpFarAndBack()
    {
        _far = !_far;
        _view.SrollToCell(_far ? 9_000 : 0, 0);
        _view.OnBeginDrag(_pointer);
        _host.Step(1, 0.01f);
        return _view.itemTypeStart;
    }
}
