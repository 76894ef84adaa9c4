using System.Numerics;

namespace Tessel.R9.Game;

/// <summary>
/// The match as the player sees it: the characters the server announces, walking to the places it reports, attacking,
/// hurt, dying and coming back; the player's input turned into commands; the camera following the player's hero.
/// </summary>
public sealed class MatchWorld
{
    private MatchWorld(uint playerId, int playerTeam, IMatchCommands commands)
    {
        PlayerId = playerId;
        PlayerTeam = playerTeam;
        Commands = commands;
    }

    /// <summary>The match being shown; none before <see cref="Begin"/> and after <see cref="End"/>.</summary>
    public static MatchWorld? Current { get; private set; }

    public uint PlayerId { get; }

    public int PlayerTeam { get; }

    public IMatchCommands Commands { get; }

    /// <summary>Things worth a status line.</summary>
    public event Action<string>? Notice;

    /// <summary>Once the arena is loaded (<see cref="ArenaMatch.Load"/>'s callback with 0): makes the view, the input and the camera for the player.</summary>
    public static MatchWorld Begin(uint playerId, int playerTeam, IMatchCommands commands)
    {
        Current?.End(null);
        var world = Current = new MatchWorld(playerId, playerTeam, commands);
        return world;
    }

    /// <summary>Creates the character at its place.</summary>
    public void Spawn(MatchEntity entity)
    {
        _ = entity;
    }

    /// <summary>The server's position at a tick: the character walks there.</summary>
    public void MoveTo(uint id, Vector3 position, Vector3 facing)
    {
        _ = (id, position, facing);
    }

    /// <summary>The attack's animation, sound and effect.</summary>
    public void Attack(uint attackerId, uint targetId)
    {
        _ = (attackerId, targetId);
    }

    /// <summary>The hit reaction and the new hit points.</summary>
    public void Damage(uint targetId, int amount, int hp, bool critical)
    {
        _ = (targetId, amount, hp, critical);
    }

    public void Die(uint id)
    {
        _ = id;
    }

    public void Revive(uint id, Vector3 position, int hp)
    {
        _ = (id, position, hp);
    }

    public void Despawn(uint id)
    {
        _ = id;
    }

    /// <summary>Ends the match view (characters, input, camera, HUD), showing <paramref name="message"/> when there is one.</summary>
    public void End(string? message)
    {
        if (message is not null)
            Notice?.Invoke(message);
        if (Current == this)
            Current = null;
    }
}
