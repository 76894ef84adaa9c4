using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// A scroll view for long or unbounded lists. It keeps only the cells that cover its viewport plus a margin
/// (<see cref="threshold"/>), takes them from <see cref="TemplateSource"/>, lets <see cref="DataSource"/> fill each
/// one, and as the content scrolls moves the cells that leave the viewport to the other end and fills them with
/// other items. It drags, flings and bounces like the engine's scroll views. The variants fix the axis.
/// </summary>
/// <remarks>
/// The content is a child of the viewport with unit scale, holds only cells, and carries a layout group (a vertical
/// or horizontal group or a grid) and a <see cref="ContentSizeFitter"/> on the list's axis; its pivot is at the
/// list's start edge (at the far edge with <see cref="reverseDirection"/>). Outside the fill operations the content's
/// children are, in order, <see cref="deletedItemTypeStart"/> parked cells, the cells of items
/// <see cref="itemTypeStart"/> to <see cref="itemTypeEnd"/> - 1, then <see cref="deletedItemTypeEnd"/> parked cells;
/// both parked counts are 0 once a fill operation finished. Main thread only.
/// </remarks>
public abstract partial class RecyclingScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Where cells come from; nothing fills without one.</summary>
    public ScrollCellTemplateSource? TemplateSource;

    /// <summary>The number of items; a negative count is an unbounded list.</summary>
    public int totalCount;

    /// <summary>What cells show.</summary>
    public ScrollCellDataSource DataSource = ScrollCellIndexSource.Instance;

    /// <summary>How far (content units) a cell may be outside the viewport before it is recycled; grows to 1.5 lines.</summary>
    public float threshold;

    /// <summary>The list runs from the far end.</summary>
    public bool reverseDirection;

    /// <summary>Factor on the elastic pull while dragging past an end.</summary>
    public float rubberScale = 1f;

    /// <summary>The first live item: the first cell's item.</summary>
    public int itemTypeStart;

    /// <summary>One past the last live item.</summary>
    public int itemTypeEnd;

    protected Direction direction = Direction.Horizontal;

    /// <summary>Parked cells at the start of the content, not showing a live item.</summary>
    protected int deletedItemTypeStart;

    /// <summary>Parked cells at the end of the content.</summary>
    protected int deletedItemTypeEnd;

    private readonly HashSet<Transform> _cells = new();
    private readonly List<Transform> _snapshot = new();
    private bool _contentSpaceInit;
    private float _contentSpacing;
    private GridLayoutGroup? _gridLayout;
    private bool _contentConstraintCountInit;
    private int _contentConstraintCount;
    private RectTransform? _content;
    private RectTransform? _viewport;
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Rect _contentBounds;
    private Rect _viewBounds;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _prevPosition;
    private Rect _prevContentBounds;
    private Rect _prevViewBounds;

    /// <summary>The content that holds the cells.</summary>
    public RectTransform? content
    {
        get => _content;
        set
        {
            _content = value;
            _contentSpaceInit = false;
            _contentConstraintCountInit = false;
            _gridLayout = null;
            CheckGrid();
        }
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Smoothing time (seconds) of the spring back after being pulled past an end.</summary>
    public float elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    /// <summary>The content keeps moving after a drag.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept per second.</summary>
    public float decelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible area; the view's own rectangle when absent.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the position or the bounds changed.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform rectTransform => (RectTransform)Transform;

    public RectTransform viewRect => _viewport ?? rectTransform;

    /// <summary>Setting an array fills cells from it ("ScrollCellContent"); none goes back to the shared index source.</summary>
    public object?[]? objectsToFill
    {
        get => (DataSource as ScrollCellArraySource<object?>)?.objectsToFill;
        set => DataSource = value is null ? ScrollCellIndexSource.Instance : new ScrollCellArraySource<object?>(value);
    }

    /// <summary>Spacing between lines along the axis, taken once from the content's layout group.</summary>
    public float contentSpacing
    {
        get
        {
            if (_contentSpaceInit)
                return _contentSpacing;
            _contentSpaceInit = true;
            _contentSpacing = 0f;
            if (_content is null)
                return 0f;
            var group = _content.SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>();
            if (group is not null)
                _contentSpacing = group.Spacing;
            _gridLayout = _content.SceneObject.GetComponent<GridLayoutGroup>();
            if (_gridLayout is not null)
                _contentSpacing = MathF.Abs(GetDimension(_gridLayout.Spacing));
            return _contentSpacing;
        }
    }

    /// <summary>Cells across the axis in one line: 1, or the grid's constraint count.</summary>
    public int contentConstraintCount
    {
        get
        {
            if (_contentConstraintCountInit)
                return _contentConstraintCount;
            _contentConstraintCountInit = true;
            _contentConstraintCount = 1;
            var grid = _content?.SceneObject.GetComponent<GridLayoutGroup>();
            if (grid is not null)
            {
                if (grid.Constraint == GridConstraint.Flexible)
                    Log.Warning("RecyclingScrollView: a flexible grid is not supported; its constraint count is used");
                _contentConstraintCount = grid.ConstraintCount;
            }

            return _contentConstraintCount;
        }
    }

    public int StartLine => (int)MathF.Ceiling(itemTypeStart / (float)contentConstraintCount);

    public int CurrentLines => (int)MathF.Ceiling((itemTypeEnd - itemTypeStart) / (float)contentConstraintCount);

    public int TotalLines => (int)MathF.Ceiling(totalCount / (float)contentConstraintCount);

    /// <summary>The grid constraint the variant's axis needs.</summary>
    protected abstract GridConstraint RequiredConstraint { get; }

    /// <summary>The length along the axis that a cell's line takes, spacing included.</summary>
    protected abstract float GetSize(RectTransform item);

    /// <summary>The axis component of a vector, positive towards the list's start edge.</summary>
    protected abstract float GetDimension(Vector2 vector);

    /// <summary>The content move that shows items further along the list by <paramref name="value"/>.</summary>
    protected abstract Vector2 GetVector(float value);

    /// <summary>The fill and recycle rule; answers whether the live cells changed.</summary>
    protected virtual bool UpdateItems(Rect viewBounds, Rect contentBounds) => false;

    /// <summary>The content's grid, when it has one (found with the spacing, once).</summary>
    protected GridLayoutGroup? GridOf()
    {
        _ = contentSpacing;
        return _gridLayout;
    }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void Awake() => CheckGrid();

    protected override void OnDisable()
    {
        _velocity = Vector2.Zero;
        _dragging = false;
    }

    // The grid of a vertical list must fix its columns, that of a horizontal list its rows; the grid still places
    // the cells, the lines are only not what the list counts.
    private void CheckGrid()
    {
        var grid = _content?.SceneObject.GetComponent<GridLayoutGroup>();
        if (grid is not null && grid.Constraint != RequiredConstraint)
            Log.Error($"RecyclingScrollView: the grid constraint {grid.Constraint} is not supported by a {direction} list; use {RequiredConstraint}");
    }
}
