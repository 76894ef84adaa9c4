using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// The GLSL of the baked-animation shader. The vertex stage skins the stored (bind-pose) mesh from the bone texture:
/// the second texture-coordinate channel (drawn as the tangent) holds (texture bone, texture bone, weight, weight);
/// each bone takes four texels a frame, rotation then translation, each number as a high and a low byte; a frame
/// starts where the instance's "frameIndex" points (x, y for one frame, z, w for the next, blended by
/// "frameBlending"), and while "animBlending" is below 1 the pose is faded in from "preAnimFrameIndex".
/// </summary>
public static class BakedShaderSources
{
    /// <summary>The translation range the bone texture's numbers span, either side of zero.</summary>
    public const float TranslationRange = 4f;

    public static readonly string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D _boneTexture;
        uniform float _boneTextureWidthRecip;
        uniform float _boneTextureHeightRecip;
        uniform vec4 frameIndex[{{InstancingLimits.Batch}}];
        uniform vec4 preAnimFrameIndex[{{InstancingLimits.Batch}}];
        uniform float frameBlending[{{InstancingLimits.Batch}}];
        uniform float animBlending[{{InstancingLimits.Batch}}];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        int width;

        vec4 fetch(int i)
        {
            return texelFetch(_boneTexture, ivec2(i % width, i / width), 0);
        }

        vec4 unpack(vec4 hi, vec4 lo)
        {
            return (floor(hi * 255.0 + 0.5) * 256.0 + floor(lo * 255.0 + 0.5)) / 65535.0 * 2.0 - 1.0;
        }

        vec3 turn(vec4 q, vec3 v)
        {
            return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v);
        }

        void bone(int start, float index, float weight, inout vec3 p, inout vec3 n)
        {
            int i = start + int(index + 0.5) * 4;
            vec4 q = normalize(unpack(fetch(i), fetch(i + 1)));
            vec3 t = unpack(fetch(i + 2), fetch(i + 3)).xyz * 4.0; // TranslationRange
            p += weight * (turn(q, vertexPosition) + t);
            n += weight * turn(q, vertexNormal);
        }

        int frameStart(vec2 at, int height)
        {
            return int(floor(at.x * float(width) + 0.5)) + int(floor(at.y * float(height) + 0.5)) * width;
        }

        void pose(vec2 at, int height, out vec3 p, out vec3 n)
        {
            int start = frameStart(at, height);
            p = vec3(0.0);
            n = vec3(0.0);
            bone(start, vertexTangent.x, vertexTangent.z, p, n);
            bone(start, vertexTangent.y, vertexTangent.w, p, n);
        }

        void main()
        {
            width = int(floor(1.0 / _boneTextureWidthRecip + 0.5));
            int height = int(floor(1.0 / _boneTextureHeightRecip + 0.5));
            int id = gl_InstanceID;
            vec3 p0, n0, p1, n1;
            pose(frameIndex[id].xy, height, p0, n0);
            pose(frameIndex[id].zw, height, p1, n1);
            vec3 p = mix(p0, p1, frameBlending[id]);
            vec3 n = mix(n0, n1, frameBlending[id]);
            if (animBlending[id] < 1.0)
            {
                vec3 pp, pn;
                pose(preAnimFrameIndex[id].xy, height, pp, pn);
                p = mix(pp, p, animBlending[id]);
                n = mix(pn, n, animBlending[id]);
            }
            vec4 world = instanceTransform * vec4(p, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(instanceTransform) * n);
            gl_Position = mvp * world;
        }
        """;
}
