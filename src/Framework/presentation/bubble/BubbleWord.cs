using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The view of one floating word: a text (or an image) thrown out of a point of the world along one of its style's
/// flight paths, scaled and faded by the style's curves, and given back to the manager's pool when the longest curve
/// ends. The view template ("UI/View/BubbleWord") sets <see cref="image"/>, <see cref="CritImage"/>,
/// <see cref="text"/>, <see cref="textOutline"/> and <see cref="textGradient"/>.
/// </summary>
/// <remarks>
/// One shared routine on the routine host moves every running word once per frame, so no word has a frame callback
/// of its own. Should the host go away, the next word view made or started runs the routine again.
/// </remarks>
public sealed partial class BubbleWord : Behaviour
{
    public const float minAlpha = 0.016f;

    private static readonly StringBuilder Builder = new(256);
    private static readonly List<BubbleWord> Words = new(128);

    // The texts shown lately by format and value: the same few damage numbers come again and again, and a word
    // thrown on every hit would otherwise build its text anew each time. Emptied when full.
    private const int MaxShown = 1024;
    private static readonly Dictionary<(string Format, string Value), string> Shown = new(MaxShown);
    private static Routine? s_updater;

    public DynamicImage? image;
    public Image? CritImage;
    public Text? text;
    public Outline8? textOutline;
    public GradientColor? textGradient;

    [NonSerialized]
    public BubbleConfig? config;

    [NonSerialized]
    public PosCurve? path;

    /// <summary>The start point, in the local space of the word root.</summary>
    [NonSerialized]
    public Vector3 originPosition;

    /// <summary>Seconds since the word started.</summary>
    [NonSerialized]
    public float timer;

    // In the list of running words: a view started again while it runs is not listed twice.
    [NonSerialized]
    private bool _running;

    /// <summary>The running words, oldest first.</summary>
    public static IReadOnlyList<BubbleWord> words => Words;

    /// <summary>The shared routine that moves the words; none before the first word view.</summary>
    public static Routine? updater => s_updater;

    /// <summary>The shared text builder of the value formats.</summary>
    public static StringBuilder builder => Builder;

    /// <summary>Starts the word at the appearance's position; an appearance that is gone gives the view back.</summary>
    public void SetData(Appearence? appearence, eBubbleType bubbleType, string value, bool isImage)
    {
        if (!EngineObject.IsAlive(appearence))
        {
            GiveBack();
            return;
        }

        SetData(appearence!.Transform.Position, bubbleType, value, isImage);
    }

    /// <summary>
    /// Starts the word at a world position in the style of <paramref name="bubbleType"/>. A kind without a complete
    /// style (no style, no scale or opacity curve, no path, a path without both curves) gives the view back at once.
    /// </summary>
    public void SetData(Vector3 worldPosition, eBubbleType bubbleType, string value, bool isImage)
    {
        EnsureUpdater();
        var style = StyleOf(bubbleType);
        if (style is null)
        {
            GiveBack();
            return;
        }

        var chosen = style.GetRandPath();
        if (!HasKeys(chosen.RelativeX) || !HasKeys(chosen.RelativeY))
        {
            GiveBack();
            return;
        }

        string? shown = null;
        if (!isImage && !TryFormat(style, value, out shown))
        {
            GiveBack();
            return;
        }

        config = style;
        path = chosen;
        var root = BubbleMgr.BubbleWordRoot;
        if (root is not null)
        {
            Transform.SetParent(root.Transform, true);
            var ui = BubbleMgr.GetWorld2UI(worldPosition);
            originPosition = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toLocal) ? Vector3.Transform(ui, toLocal) : ui;
        }
        else
        {
            originPosition = BubbleMgr.GetWorld2UI(worldPosition);
        }

        timer = 0f;
        if (image is not null)
            image.Enabled = isImage;
        if (text is not null)
            text.Enabled = !isImage;
        // An image word has no critical mark either: a view used before for a critical hit must not keep showing it.
        if (CritImage is not null)
            CritImage.Enabled = !isImage && bubbleType is eBubbleType.HeroDamageCri or eBubbleType.EnemyDamageCri;
        if (!isImage)
            ShowText(style, shown!);
        SetAlpha(1f);
        if (!_running)
        {
            _running = true;
            Words.Add(this);
        }
    }

    protected override void Awake() => EnsureUpdater();

    private static BubbleConfig? StyleOf(eBubbleType bubbleType)
    {
        var setting = BubbleSetting.Instance;
        if (setting?.ConfigList is null || (uint)bubbleType >= (uint)BubbleSetting.KindCount)
            return null;
        var style = BubbleSetting.configOfTypes[(int)bubbleType];
        if (style is null || !HasKeys(style.Scale) || !HasKeys(style.Gradient) || style.PathList is not { Count: > 0 })
            return null;
        return style;
    }

    // A curve read back from an empty "null" text has no keys: it is as good as none.
    private static bool HasKeys(AnimationCurve? curve) => curve is { Length: > 0 };

    private static bool TryFormat(BubbleConfig style, string value, out string shown)
    {
        var content = style.Content ?? string.Empty;
        if (!style.HaveValue)
        {
            shown = content;
            return true;
        }

        if (Shown.TryGetValue((content, value), out var known))
        {
            shown = known;
            return true;
        }

        try
        {
            Builder.AppendFormat(CultureInfo.InvariantCulture, content, value);
            shown = Builder.ToString();
            if (Shown.Count >= MaxShown)
                Shown.Clear();
            Shown[(content, value)] = shown;
            return true;
        }
        catch (FormatException)
        {
            ULogger.Warn(0, "The floating-word style of {0} has a broken format: {1}", style.BubbleType, content);
            shown = string.Empty;
            return false;
        }
        finally
        {
            Builder.Clear();
        }
    }

    private void ShowText(BubbleConfig style, string shown)
    {
        if (text is not null)
        {
            if (style.FontSize >= 1)
                text.FontSize = style.FontSize;
            text.Value = shown;
            text.Color = style.ContentColor;
        }

        if (textOutline is not null)
        {
            textOutline.Enabled = style.HaveStroke;
            if (style.HaveStroke)
            {
                textOutline.EffectColor = style.StrokeColor;
                textOutline.EffectDistance = style.StrokePixel;
            }
        }

        if (textGradient is not null)
        {
            textGradient.Enabled = style.HaveGradient;
            if (style.HaveGradient)
            {
                textGradient.colorTop = style.GradientTop;
                textGradient.colorBottom = style.GradientBottom;
                textGradient.colorLeft = Color.White;
                textGradient.colorRight = Color.White;
            }
        }
    }

    private void SetAlpha(float alpha)
    {
        if (image is not null)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, alpha);
        }

        if (text is not null)
        {
            var c = text.Color;
            text.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }

    private void GiveBack()
    {
        _running = false;
        BubbleMgr.Free<BubbleWord>(SceneObject);
    }
}
