using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Bench.ui;

/// <summary>
/// One frame with 500 UI elements (a 25 x 20 grid of images that hear enter, exit, down, up and click) and the
/// pointer moving across them, pressing and releasing, against the same frame with the event system off. The memory
/// column must read zero for both.
/// </summary>
[MemoryDiagnoser]
public class PointerDispatchBenchmarks
{
    private HeadlessHost _host = null!;
    private EventSystem _events = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(1000, 800);
        _events = new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject($"cell{i}", typeof(RectTransform), typeof(Image));
            var t = (RectTransform)obj.Transform;
            t.SetParent(canvas.Transform, false);
            t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
            t.AnchoredPosition = new Vector2(i % 25 * 40, i / 25 * 40);
            t.SizeDelta = new Vector2(36, 36);
            obj.AddComponent<Listener>();
        }

        for (var i = 0; i < 64; i++)
            Frame(); // warm the lists and caches
    }

    private void Frame()
    {
        _frame++;
        _host.Input.PointerPosition = new Vector2(_frame * 7 % 1000, _frame * 3 % 800);
        _host.Input.SetPointerButton(0, _frame % 4 < 2);
        _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutEventSystem()
    {
        _events.Enabled = false;
        Frame();
        _events.Enabled = true;
    }

    [Benchmark]
    public void FrameWithDispatch() => Frame();

    public sealed class Listener : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Count { get; private set; }

        public void OnPointerEnter(PointerEventData eventData) => Count++;

        public void OnPointerExit(PointerEventData eventData) => Count++;

        public void OnPointerDown(PointerEventData eventData) => Count++;

        public void OnPointerUp(PointerEventData eventData) => Count++;

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }
}
