using Engine;
using Engine.Assets;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// A text label that shows the words of its text id from the language table: from its creation on, whenever its id
/// is set to a non-zero value, and again when the language is switched. Id 0 (the default) means none: the label
/// keeps the text it was given.
/// </summary>
public class LanguageText : Text
{
#pragma warning disable IDE1006 // the stored views name the field
    [AssetField]
    private uint _lang;
#pragma warning restore IDE1006

    private bool _listening;

    // The label's own font, put back when a language without a font of its own is chosen, and the font a switch
    // gave it last: a font set on the label since then is its own.
    private Font? _ownFont;
    private Font? _applied;

    /// <summary>The text id; setting a non-zero id shows its words, setting 0 leaves the text as it is.</summary>
#pragma warning disable IDE1006
    public uint lang
#pragma warning restore IDE1006
    {
        get => _lang;
        set
        {
            _lang = value;
            if (value != 0)
                Value = GetLanguage();
        }
    }

    /// <summary>
    /// The label's text. While the engine plays, or when the value is empty, it is shown; outside play a non-empty
    /// value is ignored, so a label with an id keeps the words of its id while it is edited.
    /// </summary>
    public override string Value
    {
        get => base.Value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Application.IsPlaying || value.Length == 0)
                base.Value = value;
        }
    }

    /// <summary>The words of the label's id; empty when the id has no entry or there is no table.</summary>
    public string GetLanguage() => LanguageData.FindItemByID(_lang)?.words ?? string.Empty;

    protected override void Awake()
    {
        _ownFont = _applied = Font;
        if (_lang != 0)
        {
            TakeFont();
            Value = GetLanguage();
        }

        LanguageData.onLanguageChanged += OnLanguageChanged;
        _listening = true;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (_listening)
            LanguageData.onLanguageChanged -= OnLanguageChanged;
        _listening = false;
        base.OnDestroy();
    }

    private void OnLanguageChanged()
    {
        if (_lang == 0 || IsDestroyed)
            return;
        TakeFont();
        Value = GetLanguage();
    }

    private void TakeFont()
    {
        if (!ReferenceEquals(Font, _applied))
            _ownFont = Font;
        Font = _applied = LanguageData.LanguageFont ?? _ownFont;
    }
}
