namespace Engine.Rendering;

/// <summary>
/// What the window host gives an instancing shader (a material with instancing enabled, drawn with one other
/// renderer of the same mesh or more): the per-instance transform as the vertex input "instanceTransform" (mat4),
/// the instance's number as gl_InstanceID, and each float, vector and colour of the renderers' property blocks as a
/// uniform array of that name, <see cref="Batch"/> long, indexed by the instance.
/// </summary>
public static class InstancingLimits
{
    /// <summary>Instances a draw takes at most, and so the length of every per-instance array.</summary>
    public const int Batch = 32;
}
