using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// Something the user presses: a primary pointer click on the topmost graphic of the button's object (or of an
/// object below it), or the button's <see cref="Shortcut"/> key. Either raises <see cref="Clicked"/> in the UI
/// pointer phase of the frame, as long as the button is on, <see cref="Interactable"/>, and an event system is on.
/// </summary>
/// <remarks>
/// A click is a press and a release of the primary pointer button over the same button. A key presses the button
/// that was switched on last among those that have it as their shortcut, so a prompt shown over an older one takes
/// the key.
/// </remarks>
[RequiresRectTransform]
public sealed class Button : Behaviour
{
    private static readonly List<Button> EnabledList = new();

    public bool Interactable { get; set; } = true;

    /// <summary>A key that presses the button, or none.</summary>
    public Key? Shortcut { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Raised on each click or shortcut press. A listener that throws is logged; the others still run.</summary>
    public event Action? Clicked;

    /// <summary>Presses the button from code, as a click would (also when it is not interactable).</summary>
    public void Press()
    {
        var handlers = Clicked;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal bool CanPress => Interactable && IsActiveAndEnabled;

    internal static List<Button> EnabledButtons => EnabledList;

    internal static void ResetStatics() => EnabledList.Clear();

    internal override void EngineEnabled() => EnabledList.Add(this);

    internal override void EngineDisabled() => EnabledList.Remove(this);

    protected override void OnDestroy() => Clicked = null;
}
