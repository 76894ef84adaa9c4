using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The scoreboard: the heroes (team, name, kills, deaths) in a recycling list in the middle of the screen, shown
/// while Tab is held. A death counts for the hero and, as a kill, for the hero that attacked it last.
/// </summary>
public sealed class MatchScoreboard
{
    public const string Name = "Scoreboard";
    public const float Width = 560f;
    public const float RowHeight = 40f;
    public const int FontSize = 22;
    public const int Rows = 8;
    public static readonly Color PanelColor = new(0.03f, 0.03f, 0.06f, 0.85f);

    private readonly List<MatchScore> _scores = new();
    private readonly Dictionary<uint, uint> _lastAttacker = new();
    private readonly SceneObject? _panel;
    private readonly RecyclingScrollView? _list;
    private bool _held;

    public MatchScoreboard(SceneObject? hud)
    {
        if (hud is null)
            return;
        _panel = MatchHud.Panel(Name, hud, new Vector2(640f, 380f), new Vector2(Width, Rows * RowHeight), PanelColor);
        _panel.GetComponent<Image>()!.RaycastTarget = false;
        _panel.AddComponent<RectMask2D>();
        var list = VerticalRecyclingScrollView.AddTo(_panel);
        list.inertia = false;
        list.TemplateSource = new MatchScoreCells(this);
        list.totalCount = 0;
        _list = list;
        _panel.SetActive(false);
    }

    /// <summary>The heroes' lines, team 1's first, each team in the order its heroes came.</summary>
    public IReadOnlyList<MatchScore> Scores => _scores;

    public bool Shown => _panel is { ActiveSelf: true };

    /// <summary>Shows or hides the board.</summary>
    public void Show(bool show)
    {
        if (_panel is null || show == Shown)
            return;
        _panel.SetActive(show);
        if (show)
            Refresh();
    }

    /// <summary>A hero joins the board (once per id).</summary>
    public void Add(MatchEntity entity)
    {
        if (entity.Kind != EntityKind.Hero || _scores.Exists(s => s.Id == entity.Id))
            return;
        var at = _scores.FindLastIndex(s => s.Team <= entity.Team) + 1;
        _scores.Insert(at, new MatchScore(entity.Id, entity.Team, entity.Name));
        Refresh();
    }

    public void Attacked(uint attackerId, uint targetId) => _lastAttacker[targetId] = attackerId;

    /// <summary>A death: one for the fallen hero, a kill for the hero that attacked it last.</summary>
    public void Died(uint id)
    {
        var changed = false;
        if (Find(id) is { } fallen)
        {
            fallen.Deaths++;
            changed = true;
        }

        if (_lastAttacker.Remove(id, out var killer) && Find(killer) is { } hero)
        {
            hero.Kills++;
            changed = true;
        }

        if (changed)
            Refresh();
    }

    public MatchScore? Find(uint id) => _scores.Find(s => s.Id == id);

    /// <summary>The frame's step: pressing Tab shows the board, letting it go hides it.</summary>
    public void Tick()
    {
        var held = Input.GetKey(Key.Tab);
        if (held == _held)
            return;
        _held = held;
        Show(held);
    }

    private void Refresh()
    {
        if (_list is null || !Shown)
            return;
        if (_list.totalCount != _scores.Count)
        {
            _list.totalCount = _scores.Count;
            _list.RefillCells();
        }
        else
        {
            _list.RefreshCells();
        }
    }
}
