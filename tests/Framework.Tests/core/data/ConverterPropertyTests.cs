/*
 * Writes engine values built from generated floats, reads them back through JSON and BSON, and
 * compares the floats found in both. Shapes.Of turns a value into nested lists, Flatten walks
 * them, and Floats keeps the float leaves, so enum and integer parts are not compared here.
 */
using System.Numerics;
using Engine;
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>Every float form reads back bit for bit (NaN as NaN), whatever the floats, in JSON and in BSON.</summary>
[Collection("Static")]
public sealed class ConverterPropertyTests
{
    public ConverterPropertyTests() => Entry.RegisterJsonConverter();

    [Property(MaxTest = 300)]
    public bool Any_floats_read_back_bit_for_bit(float a, float b, float c, float d)
    {
        // The curve's key times are fixed at 0 and 1, so the order of its keys does not depend on
        // the generated floats.
        object[] values =
        [
            new Vector2(a, b),
            new Vector3(a, b, c),
            new Vector4(a, b, c, d),
            new Quaternion(a, b, c, d),
            new Color(a, b, c, d),
            new Rect(a, b, c, d),
            new Matrix4x4(a, b, c, d, d, c, b, a, a, c, b, d, d, b, c, a),
            new Keyframe(a, b, c, d, b, a) { WeightedMode = WeightedMode.Both },
            new AnimationCurve(new Keyframe(0, a, b, c), new Keyframe(1, d)) { PreWrapMode = WrapMode.Loop },
        ];
        foreach (var value in values)
        {
            var type = value.GetType();
            if (!Same(Floats(value), Floats(Json.Read(Json.Write(value, type), type)))
                || !Same(Floats(value), Floats(Json.ReadBson(Json.WriteBson(value, type), type))))
                return false;
        }

        return true;
    }

    private static IEnumerable<float> Floats(object? value)
    {
        foreach (var part in Flatten(Shapes.Of(value)))
        {
            if (part is float f)
                yield return f;
        }
    }

    /// <summary>
    /// Walks depth first, so [[1, 2], 3] yields 1, 2, 3; a null is yielded as a leaf.
    /// </summary>
    private static IEnumerable<object?> Flatten(object? shape)
    {
        if (shape is System.Collections.IList list)
        {
            foreach (var item in list)
            {
                foreach (var inner in Flatten(item))
                    yield return inner;
            }
        }
        else
        {
            yield return shape;
        }
    }

    /// <summary>
    /// A missing or extra float fails too, as SequenceEqual also compares lengths.
    /// </summary>
    private static bool Same(IEnumerable<float> x, IEnumerable<float> y) =>
        x.Select(Bits).SequenceEqual(y.Select(Bits));

    /// <summary>
    /// NaN has many bit patterns, so they are mapped to one number; 0 and -0 stay different.
    /// </summary>
    private static int Bits(float f) => float.IsNaN(f) ? int.MinValue + 1 : BitConverter.SingleToInt32Bits(f);
}
