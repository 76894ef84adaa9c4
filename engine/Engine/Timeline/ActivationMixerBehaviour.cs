/*
 * Switches the bound object on while any input has a weight above 0 and off otherwise, which
 * includes a track with no inputs. The flag found on first contact is kept, and put back when the
 * binding moves to another object or the playable is destroyed.
 */
namespace Engine.Timeline;

/// <summary>Sets the bound object's active flag from whether any clip of the track covers the time.</summary>
internal sealed class ActivationMixerBehaviour : PlayableBehaviour
{
    private SceneObject? _touched;
    private bool _before;

    public override void ProcessFrame(Playable playable, object? playerData)
    {
        var target = playerData switch
        {
            SceneObject o => o,
            Component c when EngineObject.IsAlive(c) => c.SceneObject,
            _ => null,
        };
        if (!EngineObject.IsAlive(target))
            return;
        if (!ReferenceEquals(target, _touched))
        {
            Restore();
            _touched = target;
            // Must be read before SetActive below, or Restore would put back the mixer's own
            // value.
            _before = target!.ActiveSelf;
        }

        var on = false;
        var inputs = playable.Inputs;
        for (var i = 0; i < inputs.Count; i++)
            on |= inputs[i].Weight > 0f;
        if (target!.ActiveSelf != on)
            target.SetActive(on);
    }

    public override void OnPlayableDestroy(Playable playable) => Restore();

    private void Restore()
    {
        if (EngineObject.IsAlive(_touched) && _touched!.ActiveSelf != _before)
            _touched.SetActive(_before);
        _touched = null;
    }
}
