using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Named shader values of a material or a property block, one table per kind. Integers are kept as floats, as
/// shaders read them. Texture values are a <see cref="Assets.Texture"/> or a <see cref="RenderTexture"/>.
/// </summary>
public sealed class MaterialProperties
{
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Matrix4x4> Matrices { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, EngineObject?> Textures { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Colors.Count == 0 && Vectors.Count == 0 && Matrices.Count == 0 && Textures.Count == 0;

    public bool Has(string name) =>
        Floats.ContainsKey(name) || Colors.ContainsKey(name) || Vectors.ContainsKey(name) || Matrices.ContainsKey(name) || Textures.ContainsKey(name);

    public static EngineObject? CheckTexture(EngineObject? texture) =>
        texture is null or Assets.Texture or RenderTexture
            ? texture
            : throw new ArgumentException($"{texture.GetType().Name} is not a texture", nameof(texture));

    public void Clear()
    {
        Floats.Clear();
        Colors.Clear();
        Vectors.Clear();
        Matrices.Clear();
        Textures.Clear();
    }

    /// <summary>Replaces every value with those of <paramref name="other"/>.</summary>
    public void CopyFrom(MaterialProperties other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        Clear();
        foreach (var (k, v) in other.Floats)
            Floats[k] = v;
        foreach (var (k, v) in other.Colors)
            Colors[k] = v;
        foreach (var (k, v) in other.Vectors)
            Vectors[k] = v;
        foreach (var (k, v) in other.Matrices)
            Matrices[k] = v;
        foreach (var (k, v) in other.Textures)
            Textures[k] = v;
    }
}
