using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// The fog of war's three shaders. They ship with the code, so they join the engine's built-in shaders: the loader's
/// shader lookup then finds them whether shaders come from the package or from the shader collection (which falls
/// back to the built-in ones). Registering again keeps the shaders already there.
/// </summary>
public static class FogShaders
{
    public const string Effect = "R/FogOfWarEffect";
    public const string Blur = "R/FogOfWarBlur";
    public const string MiniMap = "R/FogOfWarMinimap";

    /// <summary>Registers each of the three that is not findable yet.</summary>
    public static void Register()
    {
        RegisterOne(Effect, FogShaderSources.EffectVertex, FogShaderSources.EffectFragment);
        RegisterOne(Blur, BuiltinShaderSources.BlitVertex, FogShaderSources.BlurFragment);
        RegisterOne(MiniMap, BuiltinShaderSources.BlitVertex, FogShaderSources.MiniMapFragment);
    }

    private static void RegisterOne(string name, string vertex, string fragment) =>
        Shader.RegisterBuiltIn(name, new ShaderPass(vertex, fragment));
}
