using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

public static partial class EngineExtensions
{
    /// <summary>Puts <paramref name="source"/> under <paramref name="parent"/> keeping its local values (both must be alive).</summary>
    public static void Attach(this Transform source, Transform parent)
    {
        if (EngineObject.IsAlive(source) && EngineObject.IsAlive(parent))
            source.SetParent(parent, false);
    }

    /// <summary>As <see cref="Attach(Transform, Transform)"/>; with <paramref name="keepWorldDir"/> the world rotation is kept.</summary>
    public static void Attach(this Transform source, Transform parent, bool keepWorldDir)
    {
        if (!EngineObject.IsAlive(source) || !EngineObject.IsAlive(parent))
            return;
        var euler = source.EulerAngles;
        source.SetParent(parent, false);
        if (keepWorldDir)
            source.EulerAngles = euler;
    }

    /// <summary>
    /// As the three-argument form, then the local scale becomes 1 on each axis, or with <paramref name="scaleOne"/>
    /// the reciprocal of the world scale measured after the move, so the world scale comes out 1. An axis whose
    /// world scale is 0 gets 1: no local scale could undo it, and the reciprocal would be infinite.
    /// </summary>
    public static void Attach(this Transform source, Transform parent, bool keepWorldDir, bool scaleOne)
    {
        if (!EngineObject.IsAlive(source) || !EngineObject.IsAlive(parent))
            return;
        source.Attach(parent, keepWorldDir);
        if (!scaleOne)
        {
            source.LocalScale = Vector3.One;
            return;
        }
        var world = source.LossyScale;
        source.LocalScale = new Vector3(Reciprocal(world.X), Reciprocal(world.Y), Reciprocal(world.Z));
    }

    /// <summary>Local scale 1, local position 0 and world rotation identity, for an alive transform.</summary>
    public static void InitLocal(this Transform trans)
    {
        if (!EngineObject.IsAlive(trans))
            return;
        trans.LocalScale = Vector3.One;
        trans.LocalPosition = Vector3.Zero;
        trans.Rotation = Quaternion.Identity;
    }

    /// <summary>Element 0 the local position, 1 the local rotation in degrees, 2 the local scale; missing ones stay, further ones are ignored.</summary>
    public static void SetLocal(this Transform trans, Vector3[] values) => SetLocal(trans, (IReadOnlyList<Vector3>)values);

    /// <inheritdoc cref="SetLocal(Transform, Vector3[])"/>
    public static void SetLocal(this Transform trans, List<Vector3> values) => SetLocal(trans, (IReadOnlyList<Vector3>)values);

    public static void SetLocalPosition(this Transform trans, float x, float y, float z) => trans.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPositionX(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { X = value };

    public static void SetLocalPositionY(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { Y = value };

    public static void SetLocalPositionZ(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { Z = value };

    /// <summary>Local scale, position and rotation blended from <paramref name="m1"/> to <paramref name="m2"/> by <paramref name="blending"/> (clamped to 0..1).</summary>
    public static void ApplyLocal(this Transform trans, ref BakedKinetData.TransformData m1, ref BakedKinetData.TransformData m2, float blending)
    {
        var t = Math.Clamp(blending, 0f, 1f);
        trans.LocalScale = Vector3.Lerp(m1.scale, m2.scale, t);
        trans.LocalPosition = Vector3.Lerp(m1.pos, m2.pos, t);
        trans.LocalRotation = Quaternion.Lerp(m1.rotation, m2.rotation, t);
    }

    /// <summary>Local scale, position and rotation blended from their current values towards <paramref name="m"/> by <paramref name="blending"/> (clamped).</summary>
    public static void LerpLocal(this Transform trans, ref BakedKinetData.TransformData m, float blending)
    {
        var t = Math.Clamp(blending, 0f, 1f);
        trans.LocalScale = Vector3.Lerp(trans.LocalScale, m.scale, t);
        trans.LocalPosition = Vector3.Lerp(trans.LocalPosition, m.pos, t);
        trans.LocalRotation = Quaternion.Lerp(trans.LocalRotation, m.rotation, t);
    }

    private static void SetLocal(Transform trans, IReadOnlyList<Vector3> values)
    {
        if (values.Count > 0)
            trans.LocalPosition = values[0];
        if (values.Count > 1)
            trans.LocalEulerAngles = values[1];
        if (values.Count > 2)
            trans.LocalScale = values[2];
    }

    private static float Reciprocal(float v) => v == 0f ? 1f : 1f / v;
}
