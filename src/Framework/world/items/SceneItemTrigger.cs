using Engine;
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
    public Appearence? appearence;

    /// <summary>
    /// Loads the item's model (skeleton, skin, extra materials, animator controller and scale from the record) on the
    /// body; <paramref name="callback"/> hears the load's code. A model already in place is not loaded again: the
    /// callback hears 0 at once.
    /// </summary>
    public void LoadAppearence(Action<int>? callback)
    {
        if (!IsAlive(appearence) || data is not { } item)
        {
            callback?.Invoke((int)LocalCode.FAILED);
            return;
        }

        if (IsAlive(appearence!.SkeletonObj))
        {
            callback?.Invoke((int)LocalCode.SUCCESS);
            return;
        }

        appearence.Load(new AppearenceLoadParams
        {
            skeletonPath = item.SkeletonTemplate,
            SkinPath = item.SkinTemplate,
            appendMaterials = item.Materials,
            poseCtlPath = item.AnimCtrlPath,
            scale = item.Scale,
            onFinishCallback = callback,
        });
    }

    /// <summary>
    /// Takes the model off the body, also one still loading (its caller hears that the load was cancelled), so that
    /// a model asked away never shows up later; a body without a model is left alone.
    /// </summary>
    public void UnloadAppearence()
    {
        if (IsAlive(appearence) && (appearence!.AppearenceLoadParam is not null || IsAlive(appearence.SkeletonObj)))
            appearence.Unload();
    }
}
