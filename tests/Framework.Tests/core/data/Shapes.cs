using System.Numerics;
using Engine;
using Engine.CameraRig;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>
/// A value taken apart into plain lists of its parts, so that values without a useful equality (curves, profiles,
/// sets) compare by content, and floats compare by <see cref="float.Equals(float)"/> (NaN equals NaN).
/// </summary>
internal static class Shapes
{
    public static object? Of(object? value) => value switch
    {
        null => null,
        Vector2 v => L(v.X, v.Y),
        Vector3 v => L(v.X, v.Y, v.Z),
        Vector4 v => L(v.X, v.Y, v.Z, v.W),
        Quaternion q => L(q.X, q.Y, q.Z, q.W),
        Color c => L(c.R, c.G, c.B, c.A),
        Color32 c => L(c.R, c.G, c.B, c.A),
        Rect r => L(r.X, r.Y, r.Width, r.Height),
        Matrix4x4 m => Enumerable.Range(0, 16).Select(i => (object)m[i / 4, i % 4]).ToList(),
        Keyframe k => L(k.Time, k.Value, k.InTangent, k.OutTangent, k.InWeight, k.OutWeight, k.TangentMode, k.WeightedMode),
        AnimationCurve c => L(c.PreWrapMode, c.PostWrapMode, c.Keys.Select(k => Of(k)).ToList()),
        PosCurve p => L("pos", Of(p.RelativeX), Of(p.RelativeY)),
        NoiseSettings n => L(n.Name, n.PositionNoise.ToList(), n.OrientationNoise.ToList()),
        AutoUseSkillInfo a => L("auto", a.IsAuto, a.type),
        HashSet<int> s => s.Order().Cast<object>().ToList(),
        HashSet<string> s => s.Order(StringComparer.Ordinal).Cast<object>().ToList(),
        Vector3[] a => a.Select(v => Of(v)).ToList(),
        List<Vector3> a => L("list", a.Select(v => Of(v)).ToList()),
        _ => value,
    };

    private static List<object?> L(params object?[] parts) => [.. parts];
}
