/*
 * Keeps a hero's identity fixed from construction, while its two tallies stay open to callers.
 */
namespace Tessel.R9.Game;

/// <summary>One hero's line of the scoreboard.</summary>
public sealed class MatchScore(uint id, int team, string name)
{
    public uint Id { get; } = id;
    public int Team { get; } = team;
    public string Name { get; } = name;
    /// <summary>
    /// Starts at zero, as does Deaths; nothing here links the two.
    /// </summary>
    public int Kills { get; set; }
    public int Deaths { get; set; }
}
