namespace Engine.UI;

/// <summary>Makes its rectangle as large as its layout group wants on the chosen axes, so that a list grows with its items.</summary>
[RequiresRectTransform]
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }
}
