using Engine;

namespace Tessel.R9.Framework;

/// <summary>Marks the root object of a scene; the scene assets name that object "@Scene_Root".</summary>
public sealed class SceneRoot : Component
{
}
