using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// The shader baked characters are drawn with, instanced: it ships with the code, so it joins the engine's built-in
/// shaders and the loader's shader lookup finds it. Registering again keeps the shader already there.
/// </summary>
public static class BakedShaders
{
    public const string Instanced = "R/BakedKinetInstanced";

    public static Shader Register() =>
        Shader.RegisterBuiltIn(Instanced, new ShaderPass(BakedShaderSources.Vertex, BuiltinShaderSources.LitFragment));
}
