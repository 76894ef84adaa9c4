using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its active children in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them: a fixed
/// column count fills rows from the top, a fixed row count fills columns from the left, a flexible grid fills as
/// many columns as the width takes.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>The columns or rows a fixed constraint keeps; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var (columns, rows) = Shape(ActiveChildCount());
            return new Vector2(Span(columns, CellSize.X, Spacing.X), Span(rows, CellSize.Y, Spacing.Y));
        }
    }

    public override void SetLayout()
    {
        var (columns, rows) = Shape(ActiveChildCount());
        var n = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf)
                continue;
            int column, row;
            if (Constraint == GridConstraint.FixedRowCount)
                (column, row) = (n / rows, n % rows);
            else
                (column, row) = (n % columns, n / columns);
            var x = column * (CellSize.X + Spacing.X);
            var y = row * (CellSize.Y + Spacing.Y);
            Place(child, x, y, CellSize);
            n++;
        }
    }

    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0f : count * cell + (count - 1) * spacing;

    private (int Columns, int Rows) Shape(int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return (_constraintCount, (count + _constraintCount - 1) / _constraintCount);
            case GridConstraint.FixedRowCount:
                return ((count + _constraintCount - 1) / _constraintCount, _constraintCount);
            default:
                var width = Rect.Rect.Width;
                var columns = CellSize.X + Spacing.X > 0f ? (int)MathF.Floor((width + Spacing.X) / (CellSize.X + Spacing.X)) : 1;
                columns = Math.Max(1, columns);
                return (columns, (count + columns - 1) / columns);
        }
    }
}
