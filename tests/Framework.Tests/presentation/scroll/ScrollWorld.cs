using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// A recycling list on the 1280 x 720 test screen: its viewport is the screen rectangle (100, 100, 300, 400), cells
/// are 40 long along the list from a pooled template, so ten cells cover the viewport. Drives drags through the
/// view's entry points with a manual clock.
/// </summary>
public sealed class ScrollWorld : IDisposable
{
    public const string CellPath = "UI/View/ScrollCell";
    public const float Cell = 40f;
    public static readonly Rect Screen = new(100, 100, 300, 400);

    private readonly PointerEventData _pointer = new();
    private Vector2 _dragged;

    public ScrollWorld(bool horizontalList = false, int columns = 0, bool reverse = false)
    {
        W = new UIWorld();
        ScrollCellProbe.Journal.Clear();
        ScrollCellIndexSource.Reset();
        var probe = typeof(ScrollCellProbe).FullName;
        W.World.Resource(CellPath + ".tpl",
            "{\"name\": \"Cell\", \"rect\": true, \"components\": [{\"type\": \"Engine.UI.Image\"}, "
            + $"{{\"type\": \"Engine.UI.LayoutElement\", \"fields\": {{\"PreferredWidth\": {Cell}, \"PreferredHeight\": {Cell}}}}}, "
            + $"{{\"type\": \"{probe}\"}}]}}");
        var obj = UIWorld.Add<Image>("list", W.Root, Screen);
        View = horizontalList ? obj.AddComponent<HorizontalRecyclingScrollView>() : obj.AddComponent<VerticalRecyclingScrollView>();
        View.reverseDirection = reverse;
        var content = new SceneObject("content", typeof(RectTransform));
        var ct = (RectTransform)content.Transform;
        ct.SetParent(obj.Transform, false);
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (horizontalList)
        {
            ct.AnchorMin = new Vector2(reverse ? 1 : 0, 0);
            ct.AnchorMax = new Vector2(reverse ? 1 : 0, 1);
            ct.Pivot = new Vector2(reverse ? 1 : 0, 0.5f);
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        else
        {
            ct.AnchorMin = new Vector2(0, reverse ? 0 : 1);
            ct.AnchorMax = new Vector2(1, reverse ? 0 : 1);
            ct.Pivot = new Vector2(0.5f, reverse ? 0 : 1);
            fitter.VerticalFit = FitMode.PreferredSize;
        }

        ct.SizeDelta = Vector2.Zero;
        ct.AnchoredPosition = Vector2.Zero;
        if (columns > 0)
        {
            var grid = content.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(Cell);
            grid.Constraint = horizontalList ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }
        else if (horizontalList)
        {
            content.AddComponent<HorizontalLayoutGroup>();
        }
        else
        {
            content.AddComponent<VerticalLayoutGroup>();
        }

        View.content = ct;
        View.TemplateSource = new ScrollCellTemplateSource { assetPath = CellPath, poolInitSize = 5 };
        int? code = null;
        View.TemplateSource.InitPool(c => code = c);
        W.World.StepUntil(() => code is not null);
        Assert.Equal(0, code);
    }

    public UIWorld W { get; }

    public RecyclingScrollView View { get; }

    public RectTransform Content => View.content!;

    /// <summary>Cells the pool has made so far.</summary>
    public int Made => SceneObjectPool.ID2Pool[SceneObjectPool.Path2ID[CellPath]].TotalObjects;

    /// <summary>The live cells in child order.</summary>
    public List<ScrollCellProbe> Cells
    {
        get
        {
            var cells = new List<ScrollCellProbe>();
            for (var i = 0; i < Content.ChildCount; i++)
                cells.Add(Content.GetChild(i).SceneObject.GetComponent<ScrollCellProbe>()!);
            return cells;
        }
    }

    /// <summary>The items the cells show, in child order.</summary>
    public List<int> Shown => Cells.Select(c => c.Index).ToList();

    /// <summary>Cells whose box overlaps the viewport.</summary>
    public List<int> Visible => Cells.Where(c => ((RectTransform)c.Transform).WorldRect.Overlaps(Screen)).Select(c => c.Index).ToList();

    public void Step(int frames = 1, float dt = 0.01f) => W.Host.Step(frames, dt);

    public void BeginDrag()
    {
        _dragged = Screen.Center;
        _pointer.Button = 0;
        _pointer.Position = _dragged;
        View.OnInitializePotentialDrag(_pointer);
        View.OnBeginDrag(_pointer);
    }

    /// <summary>Moves the held pointer by <paramref name="by"/> screen pixels (positive y moves the content up: later items).</summary>
    public void DragBy(Vector2 by)
    {
        _dragged += by;
        _pointer.Position = _dragged;
        View.OnDrag(_pointer);
    }

    public void EndDrag() => View.OnEndDrag(_pointer);

    /// <summary>Drags towards the list's end by <paramref name="perFrame"/> pixels a frame for <paramref name="frames"/> frames.</summary>
    public void Drag(float perFrame, int frames, Action? afterEachFrame = null)
    {
        BeginDrag();
        var along = View is HorizontalRecyclingScrollView ? new Vector2(-perFrame, 0) : new Vector2(0, perFrame);
        for (var i = 0; i < frames; i++)
        {
            DragBy(along);
            Step();
            afterEachFrame?.Invoke();
        }

        EndDrag();
    }

    public void Dispose()
    {
        ScrollCellIndexSource.Reset();
        ScrollCellProbe.Journal.Clear();
        SceneObjectPool.Free(CellPath);
        W.Dispose();
    }
}
