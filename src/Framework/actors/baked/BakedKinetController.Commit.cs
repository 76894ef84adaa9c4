using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Tessel.R9.Framework;

public sealed partial class BakedKinetController
{
    public const string FrameIndexProperty = "frameIndex";
    public const string FrameBlendingProperty = "frameBlending";
    public const string AnimBlendingProperty = "animBlending";
    public const string PreAnimFrameIndexProperty = "preAnimFrameIndex";

    private const string SkeletonRootName = "SkeletonRoot";

    /// <summary>
    /// Writes one frame's instance values to <paramref name="target"/>: binds the bone texture and prepares the mesh
    /// (<see cref="RenderWrapper.SetupInstancing"/>), then puts where the two neighbouring frames start in the bone
    /// texture ("frameIndex": column and row fractions of each), the weight between them ("frameBlending"), the fade
    /// weight ("animBlending") and, during a fade, where the faded-out frame starts ("preAnimFrameIndex") into the
    /// wrapper's block and hands it to the renderer. Frame n takes the 4 x bones texels from texel n x 4 x bones on,
    /// row by row. Without a bone texture (not loaded yet, or given back) the renderer stays hidden.
    /// </summary>
    public static void Commit(RenderWrapper target, Texture? animation, InstanceParam param, BakedKinetData.Meta bakedMeta, int[] bonePaths)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(bakedMeta);
        ArgumentNullException.ThrowIfNull(bonePaths);
        target.SetupInstancing(animation!, bakedMeta, bonePaths);
        if (!EngineObject.IsAlive(animation) || animation!.Width <= 0 || animation.Height <= 0)
            return;
        var width = animation.Width;
        var height = animation.Height;
        var texels = 4 * (bakedMeta.bone2Index?.Count ?? 0);
        var block = target.Properties;
        block.SetVector(FrameIndexProperty, FrameIndex(param.frameIndex, texels, width, height));
        block.SetFloat(FrameBlendingProperty, param.frameIndex - MathF.Floor(param.frameIndex));
        block.SetFloat(AnimBlendingProperty, param.animBlending);
        if (param.animBlending < 1f)
        {
            var p = FrameStart(Math.Ceiling(param.preAnimFrameIndex), texels, width, height);
            block.SetVector(PreAnimFrameIndexProperty, new Vector4(p.X, p.Y, 0f, 0f));
        }

        target.CommitProperty();
    }

    /// <summary>
    /// The bone list <see cref="Commit"/> takes for <paramref name="renderer"/>: each of its bones, in the mesh's bone
    /// order, keyed as baked files key them, by the name hash of the bone's path from "SkeletonRoot"
    /// ("SkeletonRoot/Hips/Spine"; a bone outside it by its path from the top).
    /// </summary>
    public static int[] BonePaths(SkinnedMeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var bones = renderer.Bones;
        var keys = new int[bones.Length];
        var path = new System.Text.StringBuilder();
        for (var i = 0; i < bones.Length; i++)
        {
            // A bone that is gone keeps no key: its vertices' set-up fails rather than follow another bone.
            if (bones[i] is null)
                continue;
            path.Clear();
            for (var t = bones[i]; t is not null; t = t.Parent)
            {
                path.Insert(0, path.Length == 0 ? t.Name : t.Name + "/");
                if (t.Name == SkeletonRootName)
                    break;
            }

            keys[i] = BakedKinetData.StringHash(path.ToString());
        }

        return keys;
    }

    /// <summary>"frameIndex" for frame <paramref name="f"/>: the starts of its floor and ceiling frames as (column, row) fractions.</summary>
    public static Vector4 FrameIndex(float f, int texelsPerFrame, int width, int height)
    {
        var a = FrameStart(Math.Floor(f), texelsPerFrame, width, height);
        var b = FrameStart(Math.Ceiling(f), texelsPerFrame, width, height);
        return new Vector4(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>Where whole frame <paramref name="frame"/> starts: the fraction of its row and the row as a fraction of the height.</summary>
    private static Vector2 FrameStart(double frame, int texelsPerFrame, int width, int height)
    {
        // In double: frame x texels runs past where a float still holds every whole number of a large texture.
        var a = frame * texelsPerFrame / width;
        var row = Math.Floor(a);
        return new Vector2((float)(a - row), (float)(row / height));
    }
}
