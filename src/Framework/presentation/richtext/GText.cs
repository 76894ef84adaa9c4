using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// A localised label with bracket tags: inline emoji from the emoji sheet ("[key]", "[key|w|h]"), inline images
/// ("[0x02|w|h=path]", drawn by child images that <see cref="EmojiFillHandler"/> fills) and links
/// ("[0x01##top#bottom#url=text]"), coloured top to bottom in two colours, underlined and clickable. The tags are
/// rewritten into the engine's markup before layout: each emoji or image becomes an inline quad, each link a colour
/// run; the mesh build then turns the quads into emoji or hides them behind the images, measures the link boxes,
/// draws the underlines and colours the links.
/// </summary>
/// <remarks>
/// Text from other players is not to be trusted: put it through <see cref="Escape"/> first. Whatever the text, a
/// link shows where it points next to its words (<see cref="ShowLinkTarget"/>), markup inside a link's words or
/// target is shown as written, at most <see cref="MaxTags"/> tags are read and no tag is larger than
/// <see cref="MaxTagSize"/> a side.
/// </remarks>
public partial class GText : LanguageText, IPointerClickHandler
{
    /// <summary>The tag grammar.</summary>
    public const string mRegexTag = @"\[([0-9A-Za-z]+)((\|[0-9]+){0,2})(##[0-9a-fA-F]{6})?(#[0-9a-fA-F]{6})?(#[^=\]]+)?(=[^\]]+)?\]";

    /// <summary>The most tags one text has read; the ones after stay in the text as written.</summary>
    public const int MaxTags = 64;

    /// <summary>The largest width or height of an emoji or image, in UI units.</summary>
    public const int MaxTagSize = 256;

    /// <summary>The most characters of a link's target shown next to its words; a longer one is cut with "…".</summary>
    public const int MaxShownTarget = 48;

    // Without backtracking the search stays linear in the text's length, whatever a sender puts in it.
    private static readonly Regex TagRegex = new(mRegexTag, RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    private readonly Dictionary<int, EmojiInfo> _emojiDict = new();
    private readonly List<HrefInfo> _hrefList = new();
    private readonly List<Image> _imageList = new();
    private readonly MatchResult _matchResult = new();
    private readonly StringBuilder _strBuilder = new();
    private readonly List<UnderlineInfo> _underlineList = new();

    // Records of earlier parses, handed out again instead of allocated.
    private readonly List<HrefInfo> _freeHrefs = new();
    private readonly List<EmojiInfo> _freeEmoji = new();

    private Action? _outHyperLinkCB;
    private string _outputText = string.Empty;

    /// <summary>The emoji table, key to sheet cell; filled by the game logic. While it is absent no tag is read.</summary>
#pragma warning disable CA2211 // the game logic sets the one table of the process
    public static Dictionary<string, SpriteInfo>? SpriteDict;
#pragma warning restore CA2211

    /// <summary>Fills an inline image's sprite from the tag's asset path.</summary>
    public Action<Image, string>? EmojiFillHandler;

    /// <summary>Hears link clicks, with the link's URL.</summary>
    public Action<string>? HyperLinkClick;

    /// <summary>Whether links draw their underline; true again whenever the label is disabled.</summary>
    public bool NeedUnderLine = true;

    /// <summary>
    /// Whether a link whose words are not its target shows the target after them, in brackets and in the link's
    /// colours, so that the words cannot hide where a click goes; an emoji or image link shows it after its quad.
    /// </summary>
    public bool ShowLinkTarget = true;

    internal static void Reset() => SpriteDict = null;

    public override bool DrawsMesh => true;

    /// <summary>The raw text as set; setting it reads its tags, so layout queries see the new output at once.</summary>
    public override string Value
    {
        get => base.Value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Read what the label keeps: outside play a non-empty value is not taken.
            base.Value = value;
            ParseText(base.Value);
        }
    }

    /// <summary>The text the engine lays out: the tags rewritten into markup.</summary>
    public string OutputText => _outputText;

    public IReadOnlyDictionary<int, EmojiInfo> EmojiDict => _emojiDict;

    public IReadOnlyList<HrefInfo> HrefList => _hrefList;

    public IReadOnlyList<Image> ImageList => _imageList;

    public override float PreferredWidth => CachedTextGenerator.GetPreferredWidth(_outputText, GetGenerationSettings(System.Numerics.Vector2.Zero)) / PixelsPerUnit;

    public override float PreferredHeight =>
        CachedTextGenerator.GetPreferredHeight(_outputText, GetGenerationSettings(new System.Numerics.Vector2(RectTransform.Rect.Width, 0f))) / PixelsPerUnit;

    /// <summary>The kind of the last tag read.</summary>
    public MatchType GetTextType() => _matchResult.Type;

    protected override void OnDisable()
    {
        NeedUnderLine = true;
        base.OnDisable();
    }

    private void ParseText(string inputText)
    {
        ClearRecords();
        if (SpriteDict is null || !Application.IsPlaying)
        {
            _outputText = inputText;
            return;
        }

        var match = TagRegex.Match(inputText);
        if (!match.Success)
        {
            _outputText = inputText;
            return;
        }

        var sb = _strBuilder;
        var s = 0;
        var images = 0;
        for (var read = 0; match.Success && read < MaxTags; match = match.NextMatch(), read++)
        {
            var m = _matchResult;
            m.Parse(match, FontSize);
            switch (m.Type)
            {
                case MatchType.Texture:
                {
                    sb.Append(inputText, s, match.Index - s);
                    var k = sb.Length;
                    AppendQuad(m);
                    var info = TakeEmoji(MatchType.Texture, m.Width, m.Height);
                    info.TexInfo = new TextureInfo { ResPath = m.ResPath, index = images++ };
                    _emojiDict[k] = info;
                    AddEmojiLink(k, m);
                    s = match.Index + match.Length;
                    break;
                }
                case MatchType.HyperLink:
                {
                    sb.Append(inputText, s, match.Index - s);
                    sb.Append("<color=").Append(m.HasColor ? m.ColorString : ColorUtility.ToHtmlStringRGBA(Color)).Append('>');
                    var href = TakeHref();
                    href.show = true;
                    href.startIndex = 4 * sb.Length;
                    AppendShown(m.ResPath);
                    if (ShowLinkTarget && !string.Equals(m.ResPath, m.Url, StringComparison.OrdinalIgnoreCase))
                        AppendTarget(m.Url);
                    href.endIndex = 4 * sb.Length - 1;
                    SetUpLink(href, m);
                    sb.Append("</color>");
                    s = match.Index + match.Length;
                    break;
                }
                case MatchType.Emoji when SpriteDict.TryGetValue(m.Prefix, out var sprite):
                {
                    sb.Append(inputText, s, match.Index - s);
                    var k = sb.Length;
                    AppendQuad(m);
                    var info = TakeEmoji(MatchType.Emoji, m.Width, m.Height);
                    info.SprInfo = sprite;
                    _emojiDict[k] = info;
                    AddEmojiLink(k, m);
                    s = match.Index + match.Length;
                    break;
                }
            }
        }

        sb.Append(inputText, s, inputText.Length - s);
        _outputText = sb.ToString();
    }

    private void AppendQuad(MatchResult m) =>
        _strBuilder.Append("<quad size=").Append(m.Height.ToString(CultureInfo.InvariantCulture))
            .Append(" width=").Append((m.Width / (float)m.Height).ToString("f2", CultureInfo.InvariantCulture)).Append(" />");

    // A link's words and target go in as written: a "<" or "[" in them is kept from opening markup or a tag.
    private void AppendShown(string words)
    {
        foreach (var c in words)
        {
            _strBuilder.Append(c);
            if (c is '<' or '[')
                _strBuilder.Append(TextGenerator.WordJoiner);
        }
    }

    private void AppendTarget(string url)
    {
        _strBuilder.Append(" (");
        AppendShown(url.Length <= MaxShownTarget ? url : string.Concat(url.AsSpan(0, MaxShownTarget - 1), "…"));
        _strBuilder.Append(')');
    }

    private void AddEmojiLink(int k, MatchResult m)
    {
        if (m.Url.Length == 0)
            return;
        var href = TakeHref();
        href.show = false;
        href.startIndex = 4 * k;
        href.endIndex = 4 * k + 3;
        SetUpLink(href, m);
        if (ShowLinkTarget)
            AppendTarget(m.Url);
    }

    private void SetUpLink(HrefInfo href, MatchResult m)
    {
        href.url = m.Url;
        href.color = m.HasColor ? m.Color : Color;
        href.gradientColor = m.HasGradientColor ? m.GradientColor : href.color;
        _hrefList.Add(href);
        _underlineList.Add(href);
    }

    private HrefInfo TakeHref()
    {
        if (_freeHrefs.Count == 0)
            return new HrefInfo();
        var h = _freeHrefs[^1];
        _freeHrefs.RemoveAt(_freeHrefs.Count - 1);
        return h;
    }

    private EmojiInfo TakeEmoji(MatchType type, int width, int height)
    {
        EmojiInfo e;
        if (_freeEmoji.Count == 0)
        {
            e = new EmojiInfo();
        }
        else
        {
            e = _freeEmoji[^1];
            _freeEmoji.RemoveAt(_freeEmoji.Count - 1);
        }

        e.Type = type;
        e.Width = width;
        e.Height = height;
        e.SprInfo = null;
        e.TexInfo = null;
        return e;
    }

    private void ClearRecords()
    {
        _strBuilder.Clear();
        foreach (var e in _emojiDict.Values)
            _freeEmoji.Add(e);
        _emojiDict.Clear();
        foreach (var h in _hrefList)
        {
            h.Clear();
            _freeHrefs.Add(h);
        }

        _hrefList.Clear();
        _underlineList.Clear();
        _imagesPending = false;
        foreach (var image in _imageList)
        {
            if (!image.IsDestroyed)
                image.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
    }
}
