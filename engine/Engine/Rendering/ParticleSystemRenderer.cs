using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The renderer of a particle effect: draws its <see cref="Mesh"/> at its object, or, with a
/// <see cref="ParticleSystem"/> on the same object and no mesh, that system's particles as billboards.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NonSerialized]
    private ParticleSystem? _system;

    [NonSerialized]
    private Mesh? _billboard;

    public Mesh? Mesh { get; set; }

    /// <summary>Draw order among particle renderers and canvases that follow it (higher draws later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The particle system this renderer draws, or none.</summary>
    public ParticleSystem? System
    {
        get => IsAlive(_system) ? _system : _system = SceneObject.GetComponent<ParticleSystem>();
        internal set => _system = value;
    }

    /// <summary>The mesh, else, for a particle system, one quad per renderer that stands for the billboards.</summary>
    public override Mesh? DrawnMesh => Mesh ?? (System is null ? null : Billboard());

    public override Bounds Bounds
    {
        get
        {
            if (Mesh is not null || System is not { ParticleCount: > 0 } system)
                return base.Bounds;
            system.GetParticle(0, out var p, out var s, out _);
            Vector3 min = p - new Vector3(s * 0.5f), max = p + new Vector3(s * 0.5f);
            for (var i = 1; i < system.ParticleCount; i++)
            {
                system.GetParticle(i, out p, out s, out _);
                var half = new Vector3(s * 0.5f);
                min = Vector3.Min(min, p - half);
                max = Vector3.Max(max, p + half);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    private Mesh Billboard()
    {
        if (!IsAlive(_billboard))
            _billboard = MeshPrimitives.Plane(1f, 1f, 1, "Particle");
        return _billboard!;
    }
}
