/*
 * Builds a floating-word settings record in memory and returns the bytes that BubbleSetting.Write
 * makes of it. Build sets the record-wide values first, then adds one style per bubble type; Style
 * fills a new entry, Thrown or Rising gives it its paths, and Critical overrides parts of a
 * finished entry. Curves are written as (time, value) pairs that Curve turns into key frames.
 * Nothing is kept between calls, so styles share no curve or list and one can be changed without
 * touching another.
 */
using System.Numerics;
using Engine;
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample settings of floating words and HP bars: a style for every kind of word (damage thrown up and aside,
/// heals rising, dodges and absorbs as words, experience gains), written as the BSON settings document.
/// </summary>
public static class SampleBubbles
{
    public const string Sample = "sample";

    public static byte[] Build(string name)
    {
        // The match is exact and case-sensitive, so "Sample" or null is refused with a build error
        // that lists the known name.
        if (name != Sample)
            throw new BuildException($"there is no sample floating-word setting named '{name}' (known: {Sample})");
        // The scale peaks at 1.4 and is back to 1 at 0.6, before the gradient starts to fall at
        // 0.8, so the swell is over when the fade begins.
        var record = new BubbleSetting
        {
            ConfigList = [],
            DrasticBattleScale = Curve((0f, 1f), (0.2f, 1.4f), (0.6f, 1f)),
            DrasticBattleGradient = Curve((0f, 1f), (0.8f, 1f), (1.2f, 0f)),
            DrasticBattlePosX = 0f,
            DrasticBattlePosY = 80f,
            GreenHpSpeed = 0.3f,
            RedHpSpeed = 0.5f,
        };
        var red = new Color(1f, 0.3f, 0.25f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        var green = new Color(0.35f, 1f, 0.4f, 1f);
        var grey = new Color(0.8f, 0.85f, 0.9f, 1f);
        var cyan = new Color(0.4f, 0.9f, 1f, 1f);
        var purple = new Color(0.8f, 0.55f, 1f, 1f);
        var gold = new Color(1f, 0.85f, 0.2f, 1f);
        // Hero hits pass -1 to Thrown and enemy hits pass 1, which sends them to opposite sides.
        // Each bubble type is listed once.
        record.ConfigList.AddRange(
        [
            Style(eBubbleType.HeroDamage, "-{0}", red, 36, Thrown(-1f)),
            Style(eBubbleType.EnemyDamageNormal, "-{0}", white, 36, Thrown(1f)),
            Critical(Style(eBubbleType.EnemyDamageCri, "-{0}!", gold, 48, Thrown(1f))),
            Style(eBubbleType.HeroHeal, "+{0}", green, 36, Rising()),
            Style(eBubbleType.EnemyHeal, "+{0}", green, 32, Rising()),
            Style(eBubbleType.HeroDodge, "Dodge", grey, 34, Rising()),
            Style(eBubbleType.EnemyDodge, "Dodge", grey, 30, Rising()),
            Style(eBubbleType.GetExp, "+{0} EXP", purple, 32, Rising()),
            Style(eBubbleType.HeroAbsorb, "Absorb", cyan, 34, Rising()),
            Style(eBubbleType.EnemyAbsorb, "Absorb", cyan, 30, Rising()),
            Style(eBubbleType.HeroDoubleHit, "x2 -{0}", red, 38, Thrown(-1f)),
            Style(eBubbleType.EnemyDoubleHit, "x2 -{0}", white, 38, Thrown(1f)),
            Style(eBubbleType.HeroPursuitHit, ">> -{0}", red, 36, Thrown(-1f)),
            Style(eBubbleType.EnemyPursuitHit, ">> -{0}", white, 36, Thrown(1f)),
            Critical(Style(eBubbleType.HeroDamageCri, "-{0}!", red, 48, Thrown(-1f))),
        ]);
        return BubbleSetting.Write(record);
    }

    /// <summary>
    /// HaveValue follows from the text: "-{0}" gives true, "Dodge" gives false. Scale and gradient
    /// both end at 0.9, as the curves in Thrown and Rising do, so a change to one duration needs
    /// the others changed too.
    /// </summary>
    private static BubbleConfig Style(eBubbleType type, string content, Color color, int size, List<PosCurve> paths) => new()
    {
        BubbleType = type,
        Content = content,
        HaveValue = content.Contains("{0}", StringComparison.Ordinal),
        ContentColor = color,
        FontSize = size,
        HaveStroke = true,
        StrokeColor = new Color(0f, 0f, 0f, 0.9f),
        StrokePixel = new Vector2(2f, -2f),
        // Pops in, settles, and holds until it fades.
        Scale = Curve((0f, 0.5f), (0.12f, 1.25f), (0.3f, 1f), (0.9f, 1f)),
        Gradient = Curve((0f, 1f), (0.55f, 1f), (0.9f, 0f)),
        PathList = paths,
    };

    // Critical hits pop larger and carry a warm gradient.
    private static BubbleConfig Critical(BubbleConfig style)
    {
        // Replaces the curve set by Style but keeps its key times, so the pop still ends with the
        // fade at 0.9.
        style.Scale = Curve((0f, 0.6f), (0.12f, 1.6f), (0.3f, 1.15f), (0.9f, 1.1f));
        style.HaveGradient = true;
        style.GradientTop = new Color(1f, 1f, 0.6f, 1f);
        style.GradientBottom = new Color(1f, 0.45f, 0.1f, 1f);
        return style;
    }

    // Damage flies up and off to one side, in three spreads.
    private static List<PosCurve> Thrown(float side) =>
    [
        Path(Curve((0f, 0f), (0.9f, 50f * side)), Curve((0f, 0f), (0.3f, 70f), (0.9f, 40f))),
        Path(Curve((0f, 0f), (0.9f, 80f * side)), Curve((0f, 0f), (0.3f, 55f), (0.9f, 20f))),
        Path(Curve((0f, 0f), (0.9f, 25f * side)), Curve((0f, 0f), (0.35f, 85f), (0.9f, 70f))),
    ];

    /// <summary>
    /// One path only: x stays at 0 while y climbs to 90 over 0.9.
    /// </summary>
    private static List<PosCurve> Rising() => [Path(Curve((0f, 0f), (0.9f, 0f)), Curve((0f, 0f), (0.9f, 90f)))];

    private static PosCurve Path(AnimationCurve x, AnimationCurve y) => new() { RelativeX = x, RelativeY = y };

    private static AnimationCurve Curve(params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray());
}
