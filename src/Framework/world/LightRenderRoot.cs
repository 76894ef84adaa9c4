using Engine;

namespace Tessel.R9.Framework;

/// <summary>Marks the root object of a common scene that carries lighting and shared render objects.</summary>
public sealed class LightRenderRoot : Component
{
}
