namespace Engine.UI;

/// <summary>
/// Clips the graphics below its object (not a graphic on the object itself) to its rectangle on the screen: what
/// lies outside is neither drawn nor hit by the pointer, and a graphic wholly outside is left out of the draw list.
/// Masks nest: a graphic below several is clipped to the part all of them cover.
/// </summary>
[RequiresRectTransform]
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;
}
