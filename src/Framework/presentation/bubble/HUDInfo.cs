namespace Tessel.R9.Framework;

/// <summary>
/// What one head title shows. Every tracked field has a change bit that its setter sets only on a real change; the
/// title applies what changed at its next refresh and clears the bits. A new record has every bit set, so its first
/// refresh applies everything. The styled texts are records of the title's own: a setter copies the caller's record
/// and never keeps it.
/// </summary>
public sealed class HUDInfo
{
    internal const ulong IdBit = 0x1;
    internal const ulong HpStyleBit = 0x2;
    internal const ulong HpRateBit = 0x4;
    internal const ulong CombatShowHpBit = 0x8;
    internal const ulong TopHeadHPBit = 0x10;
    internal const ulong ShowTeamBit = 0x20;
    internal const ulong ShowBossAscriptionBit = 0x40;
    internal const ulong TitleBit = 0x80;
    internal const ulong WarOrderBit = 0x100;
    internal const ulong RealmBit = 0x200;
    internal const ulong SayContentBit = 0x400;
    internal const ulong EntityNameBit = 0x800;
    internal const ulong ServerNameBit = 0x1000;
    internal const ulong UnionNameBit = 0x2000;
    internal const ulong TitleNameShowBit = 0x4000;
    internal const ulong BossCountdownBit = 0x8000;
    internal const ulong HpValueBit = 0x10000;

    private ulong _id;
    private eHpStyle _hpStyle = eHpStyle.None;
    private float _hpRate;
    private bool _combatShowHp;
    private bool _topHeadHP;
    private bool _showTeam;
    private bool _showBossAscription;
    private string? _title;
    private string? _warOrder;
    private string? _realm;
    private string? _sayContent;
    private TitleTextData? _entityName;
    private TitleTextData? _serverName;
    private TitleTextData? _unionName;
    private TitleTextData? _titleNameShow;
    private TitleTextData? _bossCountdown;
    private TitleTextData? _hpValue;

    /// <summary>The change bits; all set on a new record.</summary>
    internal ulong dirtyFlag = ulong.MaxValue;

    public ulong Id
    {
        get => _id;
        set => Track(ref _id, value, IdBit);
    }

    public eHpStyle HpStyle
    {
        get => _hpStyle;
        set => Track(ref _hpStyle, value, HpStyleBit);
    }

    public float HpRate
    {
        get => _hpRate;
        set => Track(ref _hpRate, value, HpRateBit);
    }

    public bool CombatShowHp
    {
        get => _combatShowHp;
        set => Track(ref _combatShowHp, value, CombatShowHpBit);
    }

    public bool TopHeadHP
    {
        get => _topHeadHP;
        set => Track(ref _topHeadHP, value, TopHeadHPBit);
    }

    public bool ShowTeam
    {
        get => _showTeam;
        set => Track(ref _showTeam, value, ShowTeamBit);
    }

    public bool ShowBossAscription
    {
        get => _showBossAscription;
        set => Track(ref _showBossAscription, value, ShowBossAscriptionBit);
    }

    public string? Title
    {
        get => _title;
        set => Track(ref _title, value, TitleBit);
    }

    public string? WarOrder
    {
        get => _warOrder;
        set => Track(ref _warOrder, value, WarOrderBit);
    }

    public string? Realm
    {
        get => _realm;
        set => Track(ref _realm, value, RealmBit);
    }

    public string? SayContent
    {
        get => _sayContent;
        set => Track(ref _sayContent, value, SayContentBit);
    }

    public TitleTextData? EntityName
    {
        get => _entityName;
        set => SetText(ref _entityName, value, EntityNameBit);
    }

    public TitleTextData? ServerName
    {
        get => _serverName;
        set => SetText(ref _serverName, value, ServerNameBit);
    }

    public TitleTextData? UnionName
    {
        get => _unionName;
        set => SetText(ref _unionName, value, UnionNameBit);
    }

    public TitleTextData? TitleNameShow
    {
        get => _titleNameShow;
        set => SetText(ref _titleNameShow, value, TitleNameShowBit);
    }

    public TitleTextData? BossCountdown
    {
        get => _bossCountdown;
        set => SetText(ref _bossCountdown, value, BossCountdownBit);
    }

    public TitleTextData? HpValue
    {
        get => _hpValue;
        set => SetText(ref _hpValue, value, HpValueBit);
    }

    // Numbers compare exactly, texts by content (ordinal).
    private void Track<T>(ref T field, T value, ulong bit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        dirtyFlag |= bit;
    }

    /// <summary>The draw-order rank among titles (0: none); not tracked.</summary>
    public int DepthIndex { get; set; } = int.MaxValue;

    /// <summary>The entity is the current target; not tracked.</summary>
    public bool IsTarget { get; set; }

    /// <summary>Kept for the game logic; not tracked.</summary>
    public float SayContentBgWith { get; set; }

    /// <summary>Copies every tracked field of <paramref name="info"/> through the setters, so only differing fields are marked.</summary>
    internal void SetData(HUDInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Id = info._id;
        HpStyle = info._hpStyle;
        HpRate = info._hpRate;
        CombatShowHp = info._combatShowHp;
        TopHeadHP = info._topHeadHP;
        ShowTeam = info._showTeam;
        ShowBossAscription = info._showBossAscription;
        Title = info._title;
        WarOrder = info._warOrder;
        Realm = info._realm;
        SayContent = info._sayContent;
        CopyText(ref _entityName, info._entityName, EntityNameBit);
        CopyText(ref _serverName, info._serverName, ServerNameBit);
        CopyText(ref _unionName, info._unionName, UnionNameBit);
        CopyText(ref _titleNameShow, info._titleNameShow, TitleNameShowBit);
        CopyText(ref _bossCountdown, info._bossCountdown, BossCountdownBit);
        CopyText(ref _hpValue, info._hpValue, HpValueBit);
    }

    /// <summary>Clears every change bit, those of the styled texts included.</summary>
    internal void ResetFlag()
    {
        dirtyFlag = 0;
        if (_entityName is not null)
            _entityName.dirtyFlag = 0;
        if (_serverName is not null)
            _serverName.dirtyFlag = 0;
        if (_unionName is not null)
            _unionName.dirtyFlag = 0;
        if (_titleNameShow is not null)
            _titleNameShow.dirtyFlag = 0;
        if (_bossCountdown is not null)
            _bossCountdown.dirtyFlag = 0;
        if (_hpValue is not null)
            _hpValue.dirtyFlag = 0;
    }

    internal bool IsDirty(ulong bit) => (dirtyFlag & bit) != 0;

    // Two absent texts do not differ, so copying a record leaves such a field unmarked.
    private void CopyText(ref TitleTextData? stored, TitleTextData? value, ulong bit)
    {
        if (stored is null && value is null)
            return;
        SetText(ref stored, value, bit);
    }

    // Nothing clears the stored record (and marks it, even when it was already empty); a record is copied in and
    // marks the field when anything of it differs.
    private void SetText(ref TitleTextData? stored, TitleTextData? value, ulong bit)
    {
        stored ??= new TitleTextData();
        if (value is null)
        {
            stored.ClearData();
            dirtyFlag |= bit;
            return;
        }

        if (ReferenceEquals(stored, value))
        {
            if (stored.dirtyFlag != 0)
                dirtyFlag |= bit;
            return;
        }

        stored.SetData(value);
        if (stored.dirtyFlag != 0)
            dirtyFlag |= bit;
    }
}
