namespace Engine.UI;

/// <summary>Stacks its active children from the top down (from the bottom up when reversed).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis Along => Axis.Vertical;
}
