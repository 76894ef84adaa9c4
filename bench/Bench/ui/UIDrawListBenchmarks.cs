/*
 * Measures rebuilding one shared draw list from either of two screens with the same element tree.
 * Screen creates both, adding masks, outlines and shadows only to the dressed one, and Element
 * places each image. Each benchmark deactivates the other screen and activates its own before it
 * builds the list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Bench.ui;

/// <summary>
/// Building the draw list of a 500-element screen: plain images (the baseline) against the same screen where half the
/// elements lie in five masked lists, every fifth one carries an outline and the rest shadows, as a battle screen's
/// lists and labels do. The memory column must read zero for both.
/// </summary>
[MemoryDiagnoser]
public class UIDrawListBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly UIDrawList _list = new();
    private SceneObject _plain = null!;
    private SceneObject _dressed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(1000, 800);
        _plain = Screen("plain", dressed: false);
        _dressed = Screen("dressed", dressed: true);
        _dressed.SetActive(false);
        // Both screens pass through the shared list before measuring, so its growth stays out of
        // the figures.
        for (var i = 0; i < 16; i++)
        {
            PlainScreen();
            DressedScreen();
        }
    }

    private static SceneObject Screen(string name, bool dressed)
    {
        var canvas = new SceneObject(name, typeof(RectTransform), typeof(Canvas));
        var parents = new List<Transform>();
        for (var v = 0; v < 5; v++)
        {
            var view = Element($"view{v}", canvas.Transform, new Vector2(v * 200, 400), new Vector2(190, 300));
            if (dressed)
                view.AddComponent<RectMask2D>();
            parents.Add(view.Transform);
        }

        for (var i = 0; i < 500; i++)
        {
            // Even elements go into the five views and odd ones straight onto the canvas, 250
            // each. Element 14 lands in view 7 % 5 = 2 at (400, 416), element 27 on the canvas at
            // (80, 20). Row offsets reach 384 in a view 300 high, so the masked lists also hold
            // elements outside their mask.
            var inList = i % 2 == 0;
            var parent = inList ? parents[i / 2 % 5] : canvas.Transform;
            var at = inList ? new Vector2(i / 2 % 5 * 200, 400 + i / 10 * 16 % 400) : new Vector2(i % 25 * 40, i / 25 * 20 % 400);
            var obj = Element($"e{i}", parent, at, new Vector2(36, 14));
            // This gives 100 outlines and 100 shadows, spread over views and canvas alike.
            if (dressed && i % 5 == 0)
                obj.AddComponent<Outline>();
            else if (dressed && i % 5 == 1)
                obj.AddComponent<Shadow>();
        }

        return canvas;
    }

    private static SceneObject Element(string name, Transform parent, Vector2 screen, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Image));
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent, false);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        // Turns a screen position into an offset from the parent's minimum corner, so the parent
        // must be placed first: (400, 416) in a view at (400, 400) becomes (0, 16).
        t.AnchoredPosition = screen - ((RectTransform)parent).WorldRect.Min;
        t.SizeDelta = size;
        return obj;
    }

    [Benchmark(Baseline = true)]
    public int PlainScreen()
    {
        _dressed.SetActive(false);
        _plain.SetActive(true);
        _list.Build();
        return _list.Items.Count;
    }

    [Benchmark]
    public int DressedScreen()
    {
        _plain.SetActive(false);
        _dressed.SetActive(true);
        _list.Build();
        return _list.Items.Count;
    }
}
