using Engine.Physics;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The trigger and pointer handlers that a character's colliders report through: made once per owner, so that
/// unhooking from the adaptors removes exactly what was hooked.
/// </summary>
internal sealed class AdaptorHooks(
    Action<WorldEventAdaptor, Collider> triggerEnter,
    Action<WorldEventAdaptor, Collider> triggerExit,
    Action<WorldEventAdaptor> mouseDown,
    Action<WorldEventAdaptor> mouseDrag,
    Action<WorldEventAdaptor> mouseUp)
{
    public void Hook(WorldEventAdaptor adaptor)
    {
        adaptor.onTriggerEnter += triggerEnter;
        adaptor.onTriggerExit += triggerExit;
        adaptor.onMouseDown += mouseDown;
        adaptor.onMouseDrag += mouseDrag;
        adaptor.onMouseUp += mouseUp;
    }

    /// <summary>Unhooks from every adaptor of <paramref name="adaptors"/> and gives the list back to its pool.</summary>
    public void UnhookAll(CapList<WorldEventAdaptor> adaptors)
    {
        foreach (var adaptor in adaptors)
        {
            adaptor.onTriggerEnter -= triggerEnter;
            adaptor.onTriggerExit -= triggerExit;
            adaptor.onMouseDown -= mouseDown;
            adaptor.onMouseDrag -= mouseDrag;
            adaptor.onMouseUp -= mouseUp;
        }
        adaptors.Dispose();
    }
}
