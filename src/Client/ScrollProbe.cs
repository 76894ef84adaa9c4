using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The "scroll" probe: a recycling list of 10,000 rows on a canvas scaled from the 1280 x 720 design. Rows are
/// <see cref="RowHeight"/> high, even rows in <see cref="EvenColor"/> and odd rows in <see cref="OddColor"/>, each
/// labelled "Item" and its number. In frame <see cref="JumpFrame"/> the list jumps to item <see cref="FirstItem"/>;
/// in the next frame a drag moves it on by <see cref="DragBy"/> towards the end, so the viewport's top shows the
/// lower part of that row. A line above the list tells the items shown and the cells in use.
/// </summary>
public static class ScrollProbe
{
    public static readonly Color PanelColor = new(0.05f, 0.05f, 0.1f, 1f);
    public static readonly Color EvenColor = new(0.2f, 0.45f, 0.8f, 1f);
    public static readonly Color OddColor = new(0.15f, 0.3f, 0.55f, 1f);

    /// <summary>The viewport in design units from the lower left.</summary>
    public static readonly Rect Viewport = new(340, 60, 600, 600);

    public const float RowHeight = 60f;
    public const int Items = 10_000;
    public const int FirstItem = 1_234;
    public const float DragBy = 30f;
    public const int JumpFrame = 1;

    public static void Build()
    {
        new SceneObject("#ProbeCamera", typeof(Camera)).GetComponent<Camera>()!.ClearColor = ProbeScenes.Background;
        var canvas = new SceneObject("#ScrollCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        new SceneObject("#EventSystem", typeof(EventSystem));
        var panel = new SceneObject("List", typeof(RectTransform));
        var pt = (RectTransform)panel.Transform;
        pt.SetParent(canvas.Transform, false);
        pt.AnchorMin = pt.AnchorMax = pt.Pivot = Vector2.Zero;
        pt.AnchoredPosition = Viewport.Min;
        pt.SizeDelta = Viewport.Size;
        panel.AddComponent<Image>().Color = PanelColor;
        panel.AddComponent<RectMask2D>();

        var view = VerticalRecyclingScrollView.AddTo(panel);
        view.inertia = false;
        view.TemplateSource = new ProbeCells();
        view.totalCount = Items;

        var status = Label(canvas.Transform, "Status", 28, TextAlignment.Center);
        var st = (RectTransform)status.Transform;
        st.AnchorMin = st.AnchorMax = st.Pivot = Vector2.Zero;
        st.AnchoredPosition = new Vector2(Viewport.X, Viewport.YMax + 10);
        st.SizeDelta = new Vector2(Viewport.Width, 40);
        panel.AddComponent<Driver>().Set(view, status.GetComponent<Text>()!);
    }

    private static SceneObject Label(Transform parent, string name, int size, TextAlignment alignment)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var text = obj.AddComponent<Text>();
        text.FontSize = size;
        text.Color = Color.White;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return obj;
    }

    /// <summary>Jumps, then drags once, then keeps the status line up to date.</summary>
    private sealed class Driver : Behaviour
    {
        private RecyclingScrollView _view = null!;
        private Text _status = null!;
        private int _frame;

        public void Set(RecyclingScrollView view, Text status) => (_view, _status) = (view, status);

        protected override void Update()
        {
            _frame++;
            if (_frame == JumpFrame)
                _view.SrollToCell(FirstItem, 0);
            if (_frame == JumpFrame + 1)
            {
                // The pointer moves in screen pixels: the design's drag times the canvas's scale.
                var scale = _view.rectTransform.LossyScale.Y;
                var at = new PointerEventData { Button = 0, Position = Viewport.Center * scale };
                _view.OnBeginDrag(at);
                at.Position += new Vector2(0, DragBy * scale);
                _view.OnDrag(at);
                _view.OnEndDrag(at);
            }

            _status.Value = string.Create(CultureInfo.InvariantCulture,
                $"items {_view.itemTypeStart}-{_view.itemTypeEnd - 1} of {_view.totalCount}, {_view.content!.ChildCount} cells");
        }
    }

    /// <summary>Rows made in code and kept for reuse, in place of a pooled view template.</summary>
    private sealed class ProbeCells : ScrollCellTemplateSource
    {
        private readonly Stack<SceneObject> _free = new();

        public override void InitPool(Action<int>? callback) => callback?.Invoke(0);

        public override SceneObject? GetObject()
        {
            if (_free.TryPop(out var row))
                return row;
            row = new SceneObject("Row", typeof(RectTransform));
            ((RectTransform)row.Transform).SizeDelta = new Vector2(Viewport.Width, RowHeight);
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
            var label = Label(row.Transform, "Text", 30, TextAlignment.Center);
            var lt = (RectTransform)label.Transform;
            lt.AnchorMin = Vector2.Zero;
            lt.AnchorMax = Vector2.One;
            lt.SizeDelta = Vector2.Zero;
            row.AddComponent<ProbeRow>();
            return row;
        }

        public override void ReturnObject(Transform trans)
        {
            trans.SceneObject.SendMessage(ReturnMessage);
            trans.SetParent(null, false);
            trans.SceneObject.SetActive(false);
            _free.Push(trans.SceneObject);
        }

        public override void Destory() => _free.Clear();
    }

    /// <summary>A row: its colour by the parity of its item, its label the item's number.</summary>
    private sealed class ProbeRow : Behaviour
    {
        private void ScrollCellIndex(int idx)
        {
            GetComponent<Image>()!.Color = idx % 2 == 0 ? EvenColor : OddColor;
            Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = "Item " + idx.ToString(CultureInfo.InvariantCulture);
        }
    }
}
