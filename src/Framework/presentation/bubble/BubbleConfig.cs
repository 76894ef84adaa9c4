using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>
/// The style of one kind of floating word: its text or value format, size and colours, an optional stroke and
/// gradient, and its curves over time (scale, opacity, and alternative flight paths of which each word takes one).
/// </summary>
public class BubbleConfig
{
    /// <summary>A style's longest curve time before it is worked out.</summary>
    private const float Unknown = -1f;

    // The path the last word took, shared by every style: the next pick steps on from it.
    private static int s_lastPathIndex;

    public eBubbleType BubbleType = eBubbleType.HeroDamage;

    /// <summary>The word, or with <see cref="HaveValue"/> a format whose {0} receives the value ({{ and }} are literal braces).</summary>
    public string? Content;

    public Color ContentColor = Color.White;
    public int FontSize;

    /// <summary>Opacity over time (shown clamped to 0.016..1).</summary>
    public AnimationCurve? Gradient;

    public Color GradientBottom = new(0f, 0f, 0f, 0f);
    public Color GradientTop = new(0f, 0f, 0f, 0f);
    public bool HaveGradient;
    public bool HaveStroke;
    public bool HaveValue;

    /// <summary>The flight paths; one is picked per word.</summary>
    public List<PosCurve>? PathList;

    /// <summary>Uniform scale over time.</summary>
    public AnimationCurve? Scale;

    public Color StrokeColor = new(0f, 0f, 0f, 0f);
    public Vector2 StrokePixel = Vector2.Zero;

    private float _longestTime = Unknown;

    /// <summary>Random numbers of the path pick; tests put a seeded one in.</summary>
    internal static Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// The time the longest of the style's curves ends (scale, opacity and both curves of every path), at least -1.
    /// Worked out on the first call and kept: curves changed afterwards do not change it.
    /// </summary>
    public float GetLongestTime()
    {
        if (MathF.Abs(_longestTime - Unknown) > 0.001f)
            return _longestTime;
        var longest = Unknown;
        longest = MathF.Max(longest, Scale.Time());
        longest = MathF.Max(longest, Gradient.Time());
        if (PathList is not null)
        {
            foreach (var path in PathList)
            {
                if (path is null)
                    continue;
                longest = MathF.Max(longest, path.RelativeX.Time());
                longest = MathF.Max(longest, path.RelativeY.Time());
            }
        }

        _longestTime = longest;
        return longest;
    }

    /// <summary>
    /// A flight path: the only one, or with n paths the one a random step of 0 to n - 1 on from the last pick lands
    /// on (so two words in a row may share one). A style without paths is an argument error.
    /// </summary>
    public PosCurve GetRandPath()
    {
        if (PathList is null || PathList.Count == 0)
            throw new ArgumentException($"the style of {BubbleType} has no flight paths");
        var n = PathList.Count;
        if (n == 1)
        {
            s_lastPathIndex = 0;
            return PathList[0];
        }

        s_lastPathIndex = (int)(((long)s_lastPathIndex + Random.Next(0, n)) % n);
        if (s_lastPathIndex < 0)
            s_lastPathIndex += n;
        return PathList[s_lastPathIndex];
    }

    internal static void ResetForTests()
    {
        s_lastPathIndex = 0;
        Random = Random.Shared;
    }
}
