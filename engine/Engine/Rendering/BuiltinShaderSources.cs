/*
 * Holds the GLSL 330 text of shader stages as string constants; nothing is compiled or bound here.
 * LitVertex writes the three values that both LitFragment and UnlitFragment read, so either can
 * follow it, while BlitVertex writes the two that BlitCopyFragment reads. Stages meet by variable
 * name and type, so changing an output of a vertex source means changing the matching input in
 * each fragment source that goes with it.
 */
namespace Engine.Rendering;

/// <summary>
/// The GLSL of the engine's own shaders. The attribute and uniform names are the ones the desktop drawing library
/// fills by itself (vertexPosition, mvp, matModel, texture0, colDiffuse...); the lighting values are ours.
/// </summary>
public static class BuiltinShaderSources
{
    /// <summary>
    /// The world position is passed on separately from gl_Position because LitFragment measures
    /// point light distances in world space. The normal is transformed with w = 0, so a translation
    /// in matNormal cannot shift it. LitFragment normalises it again, since interpolation across a
    /// triangle shortens it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One directional light, up to four point lights and an ambient term: enough for a readable scene.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _AmbientLight;
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform int _PointLightCount;
        uniform vec3 _PointLightPosition[4];
        uniform vec3 _PointLightColor[4];
        uniform float _PointLightRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light = _AmbientLight + _LightColor * max(dot(n, -_LightDirection), 0.0);
            for (int i = 0; i < _PointLightCount && i < 4; i++)
            {
                vec3 toLight = _PointLightPosition[i] - fragPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / max(_PointLightRange[i], 0.0001), 0.0, 1.0);
                light += _PointLightColor[i] * fade * fade * max(dot(n, toLight / max(d, 0.0001)), 0.0);
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// Declares the same inputs as LitFragment so that it fits LitVertex, but reads no light
    /// values: a texel channel of 0.5 under a colDiffuse channel of 0.5 comes out as 0.25, alpha
    /// included.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    /// <summary>Full-screen passes: a textured quad drawn by the library's own 2D path.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Writes the sampled texel as it is, alpha included; neither the vertex colour nor a tint
    /// changes the copy.
    /// </summary>
    public const string BlitCopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
