namespace Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis of its rectangle.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size it was given.</summary>
    Unconstrained = 0,

    /// <summary>The axis takes the preferred size of the rectangle's layout group.</summary>
    PreferredSize = 1,
}
