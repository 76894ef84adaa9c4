namespace Engine.UI;

/// <summary>Stacks its active children from the top down.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis Along => Axis.Vertical;
}
