using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The component on a placed item's trigger object: it links the object back to its record and loads or unloads the
/// item's model on the character body of the same object. Main thread only.
/// </summary>
public sealed class SceneItemTrigger : LifecycleAdaptor
{
    /// <summary>The record this trigger belongs to.</summary>
    public SceneItem? data;

    /// <summary>The character body on the same object.</summary>
    internal ISceneItemBody? appearence;

    /// <summary>
    /// Loads the item's model (skeleton, skin, extra materials, animator controller, scale from the record) on the
    /// body; <paramref name="callback"/> hears the load's code. A model already in place is not loaded again: the
    /// callback hears 0 at once.
    /// </summary>
    public void LoadAppearence(Action<int>? callback)
    {
        if (appearence is not { } body || data is not { } item)
        {
            callback?.Invoke((int)LocalCode.FAILED);
            return;
        }

        if (body.IsSkeletonLoaded)
        {
            callback?.Invoke((int)LocalCode.SUCCESS);
            return;
        }

        body.Load(item, callback);
    }

    /// <summary>Takes the model off the body when it is in place; otherwise nothing.</summary>
    public void UnloadAppearence()
    {
        if (appearence is { IsSkeletonLoaded: true } body)
            body.Unload();
    }
}
