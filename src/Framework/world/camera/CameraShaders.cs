using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// The camera capture's blur, "UI/R9/Blur", made findable by name (<see cref="Shader.Find"/>) so that the capture
/// finds it as it finds any other shader. Registering again keeps a shader already registered under the name.
/// </summary>
public static class CameraShaders
{
    public const string Blur = "UI/R9/Blur";

    /// <summary>How far apart the blur's samples lie, in texels of the picture.</summary>
    public const string SpreadProperty = "_BlurSpread";

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _BlurSpread;
        out vec4 finalColor;
        void main()
        {
            // A 5 x 5 tent of samples, kept inside the outer texel centres so the far edge never leaks in.
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec2 lo = 0.5 * texel;
            vec2 hi = vec2(1.0) - lo;
            float spread = _BlurSpread > 0.0 ? _BlurSpread : 2.0;
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int y = -2; y <= 2; y++)
            {
                for (int x = -2; x <= 2; x++)
                {
                    float w = float(3 - abs(x)) * float(3 - abs(y));
                    sum += texture(texture0, clamp(fragTexCoord + vec2(x, y) * texel * spread, lo, hi)) * w;
                    total += w;
                }
            }
            finalColor = vec4((sum / total).rgb, 1.0);
        }
        """;

    public static void Register()
    {
        if (Shader.Find(Blur) is not null)
            return;
        Shader.Register(new Shader(Blur, new ShaderPass(BuiltinShaderSources.BlitVertex, BlurFragment)));
    }
}
