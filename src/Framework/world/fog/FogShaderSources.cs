namespace Tessel.R9.Framework;

/// <summary>
/// The GLSL of the three fog shaders. The fog effect draws one quad over the camera's picture whose corners carry
/// the index of their row of "_FrustumCorners" in z, so each pixel gets its ray from the camera to the far plane.
/// The mask channels are red explored, green visible now, blue visible in the pass before; "_MixValue" fades blue
/// into green. A pixel visible now keeps its colour, an explored one is shaded by the fog colour's alpha, an
/// unexplored one (or one outside the fog rectangle, or every one before the first mask) by twice that.
/// </summary>
public static class FogShaderSources
{
    public const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 _FrustumCorners;
        out vec2 fragTexCoord;
        out vec3 fragRay;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragRay = _FrustumCorners[int(clamp(vertexPosition.z + 0.5, 0.0, 3.0))].xyz;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string EffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragRay;
        uniform sampler2D texture0;
        uniform sampler2D _FogTex;
        uniform sampler2D _CameraDepthTexture;
        uniform mat4 internal_WorldToProjector;
        uniform vec4 _FogColor;
        uniform float _MixValue;
        uniform float _BlurOffset;
        uniform float _HasFogTex;
        uniform float _HasDepth;
        uniform vec4 _CameraWorldPos;
        uniform vec4 _FogDepthParams;
        out vec4 finalColor;

        vec3 WorldPosition()
        {
            float near = _FogDepthParams.x;
            float far = _FogDepthParams.y;
            if (_HasDepth > 0.5)
            {
                float ndc = texture(_CameraDepthTexture, fragTexCoord).r * 2.0 - 1.0;
                float eye = 2.0 * near * far / (far + near - ndc * (far - near));
                return _CameraWorldPos.xyz + fragRay * (eye / far);
            }
            // Without depth the pixel lies where its ray meets the ground at the fog's base height.
            float t = fragRay.y < -1e-6 ? (_FogDepthParams.z - _CameraWorldPos.y) / fragRay.y : 1.0;
            return _CameraWorldPos.xyz + fragRay * clamp(t, 0.0, 1.0);
        }

        vec3 Mask(vec2 uv)
        {
            if (_HasFogTex < 0.5 || uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0)
                return vec3(0.0);
            vec2 half_texel = 0.5 / vec2(textureSize(_FogTex, 0));
            vec2 lo = half_texel;
            vec2 hi = vec2(1.0) - half_texel;
            float o = _BlurOffset;
            vec3 m = texture(_FogTex, clamp(uv + vec2(-o, -o), lo, hi)).rgb
                   + texture(_FogTex, clamp(uv + vec2(o, -o), lo, hi)).rgb
                   + texture(_FogTex, clamp(uv + vec2(-o, o), lo, hi)).rgb
                   + texture(_FogTex, clamp(uv + vec2(o, o), lo, hi)).rgb;
            return m * 0.25;
        }

        void main()
        {
            vec4 picture = texture(texture0, fragTexCoord);
            vec2 uv = (internal_WorldToProjector * vec4(WorldPosition(), 1.0)).xy;
            vec3 m = Mask(uv);
            float visible = mix(m.b, m.g, clamp(_MixValue, 0.0, 1.0));
            float explored = max(m.r, visible);
            float shade = (1.0 - visible) * clamp(_FogColor.a * (2.0 - explored), 0.0, 1.0);
            finalColor = vec4(mix(picture.rgb, _FogColor.rgb, shade), picture.a);
        }
        """;

    /// <summary>A four-tap box around each texel, "_Offset" away in texture coordinates.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Offset;
        out vec4 finalColor;
        void main()
        {
            // Kept inside the outer texel centres, so the far edge never leaks in.
            vec2 lo = 0.5 / vec2(textureSize(texture0, 0));
            vec2 hi = vec2(1.0) - lo;
            float o = _Offset;
            finalColor = (texture(texture0, clamp(fragTexCoord + vec2(-o, -o), lo, hi))
                        + texture(texture0, clamp(fragTexCoord + vec2(o, -o), lo, hi))
                        + texture(texture0, clamp(fragTexCoord + vec2(-o, o), lo, hi))
                        + texture(texture0, clamp(fragTexCoord + vec2(o, o), lo, hi))) * 0.25;
        }
        """;

    /// <summary>The fog colour with the shade of the fog effect as alpha, to lay over a map picture.</summary>
    public const string MiniMapFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _FogColor;
        uniform float _MixValue;
        out vec4 finalColor;
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float visible = mix(m.b, m.g, clamp(_MixValue, 0.0, 1.0));
            float explored = max(m.r, visible);
            float shade = (1.0 - visible) * clamp(_FogColor.a * (2.0 - explored), 0.0, 1.0);
            finalColor = vec4(_FogColor.rgb, shade);
        }
        """;
}
