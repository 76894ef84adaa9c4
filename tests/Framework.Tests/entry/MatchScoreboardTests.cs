using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>The match's scoreboard: the heroes' lines in its recycling list, counted from the match's attacks and deaths.</summary>
[Collection("Static")]
public sealed class MatchScoreboardTests : IDisposable
{
    private static readonly Vector3 Base = new(40f, 0f, 40f);
    private readonly MatchGame _g = new();
    private dynamic _world = null!;

    public void Dispose() => _g.Dispose();

    private void Begin()
    {
        (_world, _) = _g.BeginWithoutIntro(1, 1);
        // Four heroes a team, announced out of order, and a monster (not on the board).
        foreach (var (id, team) in new (uint, int)[] { (5, 2), (1, 1), (6, 2), (2, 1), (3, 1), (7, 2), (4, 1), (8, 2) })
            _world.Spawn((dynamic)_g.Entity(id, team, "Hero", team, $"H{id}", Base + new Vector3(id, 0f, 0f)));
        _world.Spawn((dynamic)_g.Entity(20, 0, "Monster", 3, "Grub", Base));
    }

    private static string[] Rows() =>
        SceneObject.Find("Scoreboard")!.GetComponentsInChildren<Component>()
            .Where(c => c.GetType().Name == "MatchScoreRow" && c.SceneObject.ActiveInHierarchy)
            .OrderByDescending(c => c.Transform.Position.Y)
            .Select(c => (string)((dynamic)c).Shown)
            .ToArray();

    [Fact]
    public void The_board_lists_the_eight_heroes_by_team_and_counts_kills_for_the_last_attacker_and_deaths_for_the_fallen()
    {
        Begin();
        _world.Attack(1u, 5u);
        _world.Damage(5u, 100, 0, false);
        _world.Die(5u);
        // A second death report for a hero already down counts nothing.
        _world.Die(5u);
        _world.Attack(6u, 1u);
        _world.Attack(20u, 1u);
        _world.Die(1u);
        _world.Revive(5u, Base, 100);
        _world.Attack(1u, 5u);
        _world.Die(5u);

        _world.Scoreboard.Show(true);
        _g.Step(3);
        var rows = Rows();
        Assert.Equal(8, rows.Length);
        Assert.Equal(["H1", "H2", "H3", "H4", "H5", "H6", "H7", "H8"], rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2]).ToArray());
        Assert.All(rows.Take(4), r => Assert.StartsWith("Team 1", r, StringComparison.Ordinal));
        Assert.All(rows.Skip(4), r => Assert.StartsWith("Team 2", r, StringComparison.Ordinal));
        // H1 killed H5 twice and was killed by a monster (no kill for anyone); H5 fell twice.
        Assert.EndsWith("2 / 1", rows[0].TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("0 / 2", rows[4].TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("0 / 0", rows[5].TrimEnd(), StringComparison.Ordinal);

        // A kill while shown refreshes the row; hidden again, the board is gone from the screen.
        _world.Attack(6u, 2u);
        _world.Die(2u);
        _g.Step(2);
        var after = Rows();
        Assert.True(after.Length == 8 && after[5].TrimEnd().EndsWith("1 / 0", StringComparison.Ordinal), string.Join(" | ", after));
        _world.Scoreboard.Show(false);
        Assert.False((bool)_world.Scoreboard.Shown);
        Assert.Null(SceneObject.Find("Scoreboard"));
    }
}
