using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// The fog of war's three shaders, made findable by name (<see cref="Shader.Find"/>) so that the fog system finds
/// them as it finds any other shader. Registering again keeps the shaders already registered.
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

    private static void RegisterOne(string name, string vertex, string fragment)
    {
        if (Shader.Find(name) is not null)
            return;
        Shader.Register(new Shader(name, new ShaderPass(vertex, fragment)));
    }
}
