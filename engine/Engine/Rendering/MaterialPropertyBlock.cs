using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Values one renderer draws with on top of its materials' own, so that many renderers can share one material and
/// still differ (a tint, a frame index). A renderer keeps a copy of the block it is given.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public MaterialProperties Properties { get; } = new();

    public bool IsEmpty => Properties.IsEmpty;

    public void Clear() => Properties.Clear();

    public void SetFloat(string name, float value) => Properties.Floats[name] = value;

    public void SetInt(string name, int value) => Properties.Floats[name] = value;

    public void SetColor(string name, Color value) => Properties.Colors[name] = value;

    public void SetVector(string name, Vector4 value) => Properties.Vectors[name] = value;

    public void SetMatrix(string name, Matrix4x4 value) => Properties.Matrices[name] = value;

    public void SetTexture(string name, EngineObject? texture) => Properties.Textures[name] = MaterialProperties.CheckTexture(texture);

    public float GetFloat(string name) => Properties.Floats.GetValueOrDefault(name);

    public Color GetColor(string name) => Properties.Colors.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => Properties.Vectors.GetValueOrDefault(name);

    public bool HasProperty(string name) => Properties.Has(name);
}
