namespace Engine.UI;

/// <summary>Sizes an element asks a layout group for; a negative value asks nothing and the element's own size counts.</summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}
