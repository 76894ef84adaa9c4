using System.Numerics;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A material: a shader (found by name when none is set) and the named values the shader draws with. The main
/// colour is the colour value "_Color" and the main texture the texture value "_MainTex".
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private string _shaderName;
    private Shader? _shader;

    public Material(string name, string shaderName)
        : base(name)
    {
        _shaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        Color = new Color(1f, 1f, 1f, 1f);
    }

    public Material(Shader shader)
        : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        _shaderName = shader.Name;
        _shader = shader;
        Color = new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, values and flags.</summary>
    public Material(Material source)
        : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        _shaderName = source._shaderName;
        CopyFrom(source);
    }

    public string ShaderName => _shader?.Name ?? _shaderName;

    /// <summary>The shader set on the material, else the one of <see cref="ShaderName"/> that the engine knows, else none.</summary>
    public Shader? Shader
    {
        get => IsAlive(_shader) ? _shader : Shader.Find(_shaderName);
        set
        {
            _shader = value;
            if (value is not null)
                _shaderName = value.Name;
        }
    }

    public MaterialProperties Properties { get; } = new();

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public EngineObject? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The float values (integers included).</summary>
    public Dictionary<string, float> Floats => Properties.Floats;

    public HideFlags HideFlags { get; set; }

    public GlobalIlluminationFlags GlobalIlluminationFlags { get; set; } = GlobalIlluminationFlags.EmissiveIsBlack;

    /// <summary>Whether renderers sharing this material may be drawn in one instanced call.</summary>
    public bool EnableInstancing { get; set; }

    public void SetFloat(string name, float value) => Properties.Floats[Check(name)] = value;

    public void SetInt(string name, int value) => Properties.Floats[Check(name)] = value;

    public void SetColor(string name, Color value) => Properties.Colors[Check(name)] = value;

    public void SetVector(string name, Vector4 value) => Properties.Vectors[Check(name)] = value;

    public void SetMatrix(string name, Matrix4x4 value) => Properties.Matrices[Check(name)] = value;

    public void SetTexture(string name, EngineObject? texture) => Properties.Textures[Check(name)] = MaterialProperties.CheckTexture(texture);

    public float GetFloat(string name) => Properties.Floats.GetValueOrDefault(name);

    public int GetInt(string name) => (int)Properties.Floats.GetValueOrDefault(name);

    public Color GetColor(string name) => Properties.Colors.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => Properties.Vectors.GetValueOrDefault(name);

    public Matrix4x4 GetMatrix(string name) => Properties.Matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    public EngineObject? GetTexture(string name) => Properties.Textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => Properties.Has(name);

    /// <summary>Takes over the shader, every value and both flag sets of <paramref name="other"/>.</summary>
    internal void CopyFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        _shaderName = other._shaderName;
        Properties.CopyFrom(other.Properties);
        HideFlags = other.HideFlags;
        GlobalIlluminationFlags = other.GlobalIlluminationFlags;
        EnableInstancing = other.EnableInstancing;
    }

    /// <summary>Takes over every value of <paramref name="other"/>, keeping this material's shader and flags.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Properties.CopyFrom(other.Properties);
    }

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
