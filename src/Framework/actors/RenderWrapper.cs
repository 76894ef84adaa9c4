using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// One renderer prepared for per-instance drawing: its mesh, its visibility and the property block its instance
/// values go into (the renderer's own block when it had one, else a new empty one installed on it).
/// </summary>
public sealed class RenderWrapper
{
    public RenderWrapper(Renderer renderer)
    {
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        Mesh = renderer switch
        {
            SkinnedMeshRenderer skinned => skinned.SharedMesh,
            MeshRenderer => renderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh,
            ParticleSystemRenderer particles => particles.Mesh,
            _ => renderer.DrawnMesh,
        };
        if (Mesh is null && renderer is SkinnedMeshRenderer or MeshRenderer)
            throw new NotSupportedException("Renderer wrapper must has Mesh!");
        Visible = renderer.Enabled;
        PropertyBlock = new MaterialPropertyBlock();
        if (renderer.HasPropertyBlock())
            renderer.GetPropertyBlock(PropertyBlock);
        else
            renderer.SetPropertyBlock(PropertyBlock);
    }

    public Renderer Renderer { get; }

    public Mesh? Mesh { get; }

    public bool Visible { get; set; }

    public MaterialPropertyBlock PropertyBlock { get; }
}
