using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The head title above one game entity: its name, its HP value and an HP bar in the style of the player's own hero,
/// a team mate or an enemy. When the entity loses HP the progress fill drops at once and the fade fill drains down to
/// it, leaving a visible damage trail. The title follows its entity on screen in every frame and parks far off screen
/// while the entity is not in view. The view template supplies the two labels and the bars' objects.
/// </summary>
public sealed partial class BubbleTittle : Behaviour
{
    public const string MyselfBarName = "Hp-Myself";
    public const string MyTeamBarName = "Hp-MyTeam";
    public const string EnemyBarName = "Hp-Enemy";

    /// <summary>The parking position, far outside every camera's view.</summary>
    public static readonly Vector3 BigPos = new(9999f, 9999f, 9999f);

    private bool _isChangHpSliderNow;
    private bool _isRedHpChanged = true;
    private HUDInfo? _data;
    private RectTransform? _hpRectTransform;

    public HUDInfo? Data => _data;

    public Appearence? Appearence { get; private set; }

    public BubbleHPTitle? MyselfHpTitle { get; private set; }

    public BubbleHPTitle? MyTeamTitle { get; private set; }

    public BubbleHPTitle? EnemyHpTitle { get; private set; }

    /// <summary>The bar style in use, chosen by <see cref="SetData"/>; none for entities without a bar.</summary>
    public BubbleHPTitle? HpTitle { get; private set; }

    /// <summary>Kept for the game logic.</summary>
    public float HpHeight { get; set; } = 10f;

    /// <summary>The name label, set in the view template.</summary>
    public Text? EntityName;

    /// <summary>The HP value label, set in the view template.</summary>
    public Text? HpValue;

    /// <summary>Hide the title while its entity is out of the world camera's view.</summary>
    public bool UseMainCamera { get; set; } = true;

    /// <summary>The title's height above the entity's origin, in world units.</summary>
    public float HeightRatio { get; set; } = 1f;

    /// <summary>The fill the bar shows.</summary>
    public float Percent { get; private set; }

    /// <summary>How fast the fade fill drains, fill per second.</summary>
    public float Step { get; private set; }

    /// <summary>The fade trail's current fill while it drains.</summary>
    public float RedChange { get; private set; }

    /// <summary>An HP change is waiting to be shown or the trail is draining.</summary>
    public bool HpAnimating => _isRedHpChanged;

    protected override void Awake()
    {
        MyselfHpTitle = BuildBar(MyselfBarName, "4V4zhandou_xt_lv01", "4V4zhandou_xt_lv02");
        MyTeamTitle = BuildBar(MyTeamBarName, "4V4zhandou_xt_lan01", "4V4zhandou_xt_lan02");
        EnemyHpTitle = BuildBar(EnemyBarName, "4V4zhandou_xt_hong01", "4V4zhandou_xt_hong02");
    }

    /// <summary>Binds the record and the entity, and chooses the bar by the record's HP style.</summary>
    public void SetData(HUDInfo? data, Appearence? apr)
    {
        if (data is null)
        {
            ULogger.Error(0, "传入数据为空，请检查代码");
            return;
        }

        _data = data;
        Appearence = apr;
        ShowBar(MyselfHpTitle, false);
        ShowBar(MyTeamTitle, false);
        ShowBar(EnemyHpTitle, false);
        HpTitle = data.HpStyle switch
        {
            eHpStyle.Hero => MyselfHpTitle,
            eHpStyle.PlayerFriend => MyTeamTitle,
            eHpStyle.PlayerEnemy or eHpStyle.Monster => EnemyHpTitle,
            _ => null,
        };
        _hpRectTransform = null;
        ShowBar(HpTitle, true);
    }

    /// <summary>Applies what changed in the record since the last refresh, then clears its change bits.</summary>
    public void Refresh()
    {
        var data = _data;
        if (data is null)
            return;
        if (data.IsDirty(HUDInfo.CombatShowHpBit | HUDInfo.TopHeadHPBit))
            ShowBar(HpTitle, data.CombatShowHp && data.TopHeadHP);
        if (data.IsDirty(HUDInfo.HpRateBit))
            UpdateHp();
        var name = data.EntityName;
        if (name is not null && EntityName is not null)
        {
            EntityName.Value = name.Text ?? string.Empty;
            EntityName.Color = name.Color;
        }

        data.ResetFlag();
    }

    /// <summary>Gives the title back to the manager, which unregisters it.</summary>
    public void Free()
    {
        if (_data is not null)
            BubbleMgr.FreeBubbleTitle(_data.Id, this);
    }

    /// <summary>The rectangle of the bar in use; none while no bar is chosen.</summary>
    public RectTransform? GetHpRectTrans()
    {
        if (_hpRectTransform is null && HpTitle?.background is { } bg && IsAlive(bg))
            _hpRectTransform = bg.RectTransform;
        return _hpRectTransform;
    }

    /// <summary>The squared distance from the world camera to the entity; a title whose entity is gone gives itself back and answers 0.</summary>
    public float GetDepthSqr()
    {
        if (!IsAlive(Appearence))
        {
            Free();
            return 0f;
        }

        var main = BubbleMgr.MainCamera;
        return main is null ? 0f : Vector3.DistanceSquared(main.Transform.Position, Appearence!.Transform.Position);
    }

    public void SetSetSiblingIndex(int index) => Transform.SetSiblingIndex(index);

    // A view waiting in the pool (zero scale) keeps its binding until it is bound again, but follows nothing.
    protected override void LateUpdate()
    {
        if (_data is null || Transform.LocalScale == Vector3.Zero)
            return;
        Follow();
        AnimateBar(Time.DeltaTime);
    }

    private void Follow()
    {
        if (!IsAlive(Appearence))
            return;
        var p = Appearence!.Transform.Position + new Vector3(0f, HeightRatio, 0f);
        Transform.Position = WorldToUI(p);
    }

    // The canvas is drawn straight onto the screen, so a screen point is the UI's world point; the UI camera is only
    // required to be there.
    private Vector3 WorldToUI(Vector3 p)
    {
        var main = BubbleMgr.MainCamera;
        if (main is null || BubbleMgr.UICamera is null)
            return BigPos;
        var screen = main.WorldToScreenPoint(p);
        if (UseMainCamera && !Visible(main, p, screen))
            return BigPos;
        if (!(screen.Z > 0f))
            return BigPos;
        return new Vector3(screen.X, screen.Y, 0f);
    }

    private static bool Visible(Camera camera, Vector3 p, Vector3 screen)
    {
        var x = screen.X / camera.PixelWidth;
        var y = screen.Y / camera.PixelHeight;
        var inFront = Vector3.Dot(camera.Transform.Forward, p - camera.Transform.Position) > 0f;
        return x >= 0f && x <= 1f && y >= 0f && y <= 1f && inFront;
    }

    private static void ShowBar(BubbleHPTitle? bar, bool show)
    {
        if (bar?.background is { } bg && IsAlive(bg))
            bg.SceneObject.SetActive(show);
    }

    private BubbleHPTitle? BuildBar(string child, string background, string progress)
    {
        var t = Transform.Find(child);
        if (t is null)
        {
            ULogger.Warn(0, "BubbleTittle: the view has no \"{0}\"", child);
            return null;
        }

        var bar = new BubbleHPTitle
        {
            background = t.SceneObject.GetComponent<Image>(),
            progress = t.Find("Progress")?.SceneObject.GetComponent<Image>(),
            fade = t.Find("Fade")?.SceneObject.GetComponent<Image>(),
        };
        SetSprite(bar.background, background);
        SetSprite(bar.progress, progress);
        SetSprite(bar.fade, "4V4zhandou_xt_cheng02");
        return bar;
    }

    // A sprite the common atlases do not hold leaves the template's own; so does every sprite while no common atlas
    // is loaded (the template's images then bind theirs late), without a failed lookup logged for each.
    private static void SetSprite(Image? image, string spriteName)
    {
        if (image is null || AtlasMgr.CommonAtlasList is not { Count: > 0 })
            return;
        var sprite = AtlasMgr.GetSprite(string.Empty, spriteName);
        if (sprite is not null)
            image.Sprite = sprite;
    }
}
