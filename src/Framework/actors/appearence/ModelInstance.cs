using Engine;
using Engine.Assets;

namespace Tessel.R9.Framework;

/// <summary>Copies of the loaded model assets of characters and attachments, whichever form the loader gave.</summary>
internal static class ModelInstance
{
    /// <summary>A copy of <paramref name="asset"/> under <paramref name="parent"/> (none: the top of the scene), its local placement taken from the asset; none when the asset is no model.</summary>
    internal static SceneObject? Make(EngineObject? asset, Transform? parent) => asset switch
    {
        ObjectTemplate template when EngineObject.IsAlive(template) => template.Instantiate(parent),
        Model model when EngineObject.IsAlive(model) => model.Instantiate(parent),
        SceneObject so when EngineObject.IsAlive(so) => EngineObject.Instantiate(so, parent),
        _ => null,
    };
}
