using Engine;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// A character's head title: its name and HP bar (the player's own green, the team's blue, enemies' and monsters'
/// red, each with the trail of the HP just lost) from the framework's title manager, which owns the view. The view
/// arrives after the template is loaded; a character gone by then gives it straight back. Hidden while the
/// character is dead or hidden in the fog.
/// </summary>
public sealed class MatchTitle
{
    /// <summary>How high above the feet the title stands: over a hero's head, over a monster's.</summary>
    public const float HeroHead = 2.3f;
    public const float MonsterHead = 1.7f;

    /// <summary>The view's size: heroes standing side by side in a base keep their names apart.</summary>
    public const float Scale = 0.8f;

    public static readonly Color NameColor = new(1f, 0.95f, 0.6f, 1f);
    public static readonly Color EnemyNameColor = new(1f, 0.7f, 0.65f, 1f);

    private readonly MatchCharacter _character;
    private bool _freed;
    private bool _shown = true;

    private MatchTitle(MatchCharacter character, eHpStyle style, bool ours)
    {
        _character = character;
        var e = character.Entity;
        Info = new HUDInfo
        {
            Id = e.Id,
            HpStyle = style,
            HpRate = Rate(character.Hp, e.MaxHp),
            CombatShowHp = true,
            TopHeadHP = true,
            EntityName = new TitleTextData { Text = e.Name, Color = ours ? NameColor : EnemyNameColor },
        };
    }

    public HUDInfo Info { get; }

    /// <summary>The view, once it has arrived; none before and after <see cref="Free"/>.</summary>
    public BubbleTittle? View { get; private set; }

    /// <summary>Asks the manager for the character's title.</summary>
    public static MatchTitle Show(MatchCharacter character, bool isPlayer, bool ours)
    {
        var style = isPlayer ? eHpStyle.Hero
            : ours ? eHpStyle.PlayerFriend
            : character.Entity.Kind == EntityKind.Monster ? eHpStyle.Monster : eHpStyle.PlayerEnemy;
        var title = new MatchTitle(character, style, ours);
        BubbleMgr.LoadBubbleTitle(character.Appearence, title.Arrived);
        return title;
    }

    /// <summary>The new hit points onto the bar (the trail drains from the old).</summary>
    public void Hp(int hp)
    {
        Info.HpRate = Rate(hp, _character.Entity.MaxHp);
        View?.Refresh();
    }

    /// <summary>The frame's step: shown only while the character is alive and seen.</summary>
    public void Tick()
    {
        if (View is not { } view || !EngineObject.IsAlive(view))
            return;
        var show = !_character.Dead && _character.Appearence.Visible;
        if (show == _shown)
            return;
        _shown = show;
        view.SceneObject.SetActive(show);
    }

    /// <summary>Gives the view back to the manager, once.</summary>
    public void Free()
    {
        if (_freed)
            return;
        _freed = true;
        if (View is not { } view)
            return;
        View = null;
        if (EngineObject.IsAlive(view))
            view.SceneObject.SetActive(true);
        BubbleMgr.FreeBubbleTitle(Info.Id, view);
    }

    private void Arrived(BubbleTittle view)
    {
        if (_freed)
        {
            BubbleMgr.Free<BubbleTittle>(view.SceneObject);
            return;
        }

        View = view;
        view.Transform.LocalScale = new System.Numerics.Vector3(Scale);
        view.HeightRatio = _character.Entity.Kind == EntityKind.Monster ? MonsterHead : HeroHead;
        view.SetData(Info, _character.Appearence);
        BubbleMgr.AddBubbleTitleDic(Info.Id, view);
        view.Refresh();
        _shown = true;
        Tick();
    }

    private static float Rate(int hp, int max) => max <= 0 ? 0f : Math.Clamp(hp / (float)max, 0f, 1f);
}
