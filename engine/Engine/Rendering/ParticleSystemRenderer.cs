namespace Engine.Rendering;

/// <summary>The renderer of a particle effect: draws its <see cref="Mesh"/> (none: nothing) at its object.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Mesh? DrawnMesh => Mesh;
}
