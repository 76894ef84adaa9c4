using System.Numerics;

namespace Tessel.R9.Game;

/// <summary>
/// Keeps the commands the player's input gave, in order, each by name with its argument, and hands each on to
/// <see cref="Next"/> when there is one: for checking what the input asked for and for replaying a session.
/// </summary>
public sealed class CommandLog : IMatchCommands
{
    /// <summary>The commands kept, oldest first; at most <see cref="Capacity"/>, the oldest dropped beyond.</summary>
    public List<(string Name, object? Argument)> Entries { get; } = new();

    public const int Capacity = 4096;

    public IMatchCommands? Next { get; set; }

    public void Move(Vector2 direction)
    {
        Keep(nameof(Move), direction);
        Next?.Move(direction);
    }

    public void MoveTo(Vector3 point)
    {
        Keep(nameof(MoveTo), point);
        Next?.MoveTo(point);
    }

    public void Attack(uint targetId)
    {
        Keep(nameof(Attack), targetId);
        Next?.Attack(targetId);
    }

    public void Stop()
    {
        Keep(nameof(Stop), null);
        Next?.Stop();
    }

    private void Keep(string name, object? argument)
    {
        if (Entries.Count >= Capacity)
            Entries.RemoveAt(0);
        Entries.Add((name, argument));
    }
}
