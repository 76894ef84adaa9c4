/*
 * Supplies one small baked file in two forms that must describe the same content: Header builds
 * the object graph, and Golden spells out the document field by field. Reader and writer can thus
 * each be checked against a form that the other did not produce. A change to a value in one form
 * needs the same change in the other. Sample and SampleNumbers are the matching pair for a single
 * bone transform.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>A small baked file, once as data in memory and once written by hand from the format's description.</summary>
internal static class BakedFiles
{
    public const string BonesPath = "Baked/Bones.png";
    public const int Motion = 7;

    /// <summary>
    /// State names are stored as hashes, so both forms take theirs from the same hash function.
    /// </summary>
    public static readonly int Idle = BakedKinetData.StringHash("Idle");
    public static readonly int Run = BakedKinetData.StringHash("Run");

    /// <summary>
    /// Only the x position varies, which tells the samples apart. It is 1 under key 0 and -2 under
    /// key 5.
    /// </summary>
    public static BakedKinetData.TransformData Sample(float x) => new()
    {
        pos = new Vector3(x, 2f, 3f),
        scale = new Vector3(1f, 1f, 1f),
        rotation = new Quaternion(0f, 0f, 0.5f, 0.75f),
    };

    /// <summary>
    /// Builds a new graph on each call, so a test may alter its copy without affecting others.
    /// </summary>
    public static BakedKinetData.HeaderIOHelper Header() => new()
    {
        meta = new BakedKinetData.Meta
        {
            fps = 24,
            anim2Frame = { [Motion] = (0, 10, true) },
            animEvents = { [Motion] = [new AnimationEvent { IntParameter = 3, Time = 4.5f }] },
            bone2Index = new() { [-5] = 0, [9] = 1 },
            vp2Index = new() { [11] = 0 },
        },
        vpDatas = new() { [0] = [Sample(1f)], [5] = [Sample(-2f)] },
        machine = new BakedKinetData.StateMachine
        {
            defaultState = Idle,
            motionMapping = { [Idle] = Motion },
            stateTransitions =
            {
                [BakedKinetData.StateMachine.anyStateHash] = new()
                {
                    [Run] = new BakedKinetData.StateMachine.TransitionInfo { duration = 0.25f, exitProp = 0.5f, exitPropValid = true },
                },
            },
        },
        animSetPath = BonesPath,
    };

    /// <summary>
    /// Ten numbers in the order position, scale, rotation x, y, z, w, matching Sample.
    /// </summary>
    private static object[] SampleNumbers(double x) => [x, 2.0, 3.0, 1.0, 1.0, 1.0, 0.0, 0.0, 0.5, 0.75];

    /// <summary>The same file as <see cref="Header"/>, byte for byte as the format lays it out.</summary>
    public static Bson Golden(Bson? vpDatas = null) => Bson.Of(
        ("meta", Bson.Of(
            ("fps", 24),
            ("anim2Frame", Bson.Of(("7", Bson.Of(("Item1", 0), ("Item2", 10), ("Item3", true))))),
            ("animEvents", Bson.Of(("7", new object[] { new object[] { 3, 4.5 } }))),
            ("bone2Index", Bson.Of(("-5", 0), ("9", 1))),
            ("vp2Index", Bson.Of(("11", 0))))),
        ("vpDatas", vpDatas ?? VpDatas(2, 1, [0, .. SampleNumbers(1.0), 5, .. SampleNumbers(-2.0)])),
        ("machine", Bson.Of(
            ("defaultState", Idle),
            ("motionMapping", Bson.Of((Idle.ToString(System.Globalization.CultureInfo.InvariantCulture), Motion))),
            ("stateTransitions", Bson.Of(("-467182431", Bson.Of((Run.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Bson.Of(("duration", 0.25), ("exitProp", 0.5), ("exitPropValid", true))))))))),
        ("animSetPath", BonesPath));

    /// <summary>
    /// With 2 and 1, m holds 22 numbers: two runs of a key followed by the ten numbers of one
    /// transform. The arguments are loosely typed, so a caller can also pass counts or numbers that
    /// do not fit.
    /// </summary>
    public static Bson VpDatas(object c, object b, object[] m) => Bson.Of(("c", c), ("b", b), ("m", m));
}
