namespace Engine.Assets;

/// <summary>A material: the name of its shader, a main colour and named number properties.</summary>
public sealed class Material : EngineObject
{
    public Material(string name, string shaderName)
        : base(name)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public string ShaderName { get; }

    /// <summary>The built-in shader of that name, or none when the shader must come from elsewhere.</summary>
    public Shader? Shader => Shader.FindBuiltIn(ShaderName);

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
}
