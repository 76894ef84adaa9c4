using Engine;

namespace Tessel.R9.Framework;

/// <summary>The character body a placed item's trigger stands on, and what the trigger asks of it.</summary>
internal interface ISceneItemBody
{
    SceneObject SceneObject { get; }

    /// <summary>Whether the body's skeleton model is in place.</summary>
    bool IsSkeletonLoaded { get; }

    /// <summary>Loads the item's model on the body; <paramref name="callback"/> hears the load's code.</summary>
    void Load(SceneItem item, Action<int>? callback);

    /// <summary>Takes the model off the body again.</summary>
    void Unload();
}
