/*
 * Sorts fog players into two lists by their FowPlayerType and logs add, remove and camp calls in
 * order, so a test can check both what was asked and where a player ended up.
 */
namespace Tessel.R9.Framework.Tests.actors;

/// <summary>A fog of war that keeps its players by role and records every call.</summary>
internal sealed class RecordingFog : IFowRegistry
{
    public List<IFowPlayer> Players { get; } = new();

    public List<IFowPlayer> Stalkers { get; } = new();

    public List<string> Calls { get; } = new();

    /// <summary>Where each player said it was when it joined.</summary>
    public List<System.Numerics.Vector3> JoinedAt { get; } = new();

    public bool AddPlayer(IFowPlayer player)
    {
        Calls.Add("add");
        JoinedAt.Add(player.Position);
        var list = player.FowPlayerType == FowPlayerType.Explorer ? Players : Stalkers;
        if (!list.Contains(player))
            list.Add(player);
        return true;
    }

    public bool RemovePlayer(IFowPlayer player)
    {
        // Only the list of the player's present role is searched, so a changed role has to be
        // reported through OnPlayerCampChange first.
        Calls.Add("remove");
        (player.FowPlayerType == FowPlayerType.Explorer ? Players : Stalkers).Remove(player);
        return true;
    }

    public void OnPlayerCampChange(IFowPlayer player)
    {
        Calls.Add("camp");
        // The player's type has already changed here: one that is now an Explorer moves from
        // Stalkers to Players.
        var (from, to) = player.FowPlayerType == FowPlayerType.Explorer ? (Stalkers, Players) : (Players, Stalkers);
        from.Remove(player);
        if (!to.Contains(player))
            to.Add(player);
    }

    public bool Holds(IFowPlayer player) => Players.Contains(player) || Stalkers.Contains(player);
}
