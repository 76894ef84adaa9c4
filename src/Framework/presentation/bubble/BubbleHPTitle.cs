using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>One HP bar style of a head title: its background, the progress fill and the fade fill behind it.</summary>
public sealed class BubbleHPTitle
{
    public Image? background;
    public Image? progress;
    public Image? fade;
}
