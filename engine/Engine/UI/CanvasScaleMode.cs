namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The canvas keeps its own scale factor.</summary>
    ConstantPixelSize = 0,

    /// <summary>The scale factor follows the screen against the reference resolution.</summary>
    ScaleWithScreenSize = 1,
}
