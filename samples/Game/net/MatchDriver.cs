using Engine;

namespace Tessel.R9.Game;

/// <summary>The game logic's per-frame work for the network side: the connection's limits, the player's bot, the summary.</summary>
public sealed class MatchDriver : Behaviour
{
    public const string ObjectName = "#MatchDriver";

    /// <summary>Makes the driver once (again after the scene object went).</summary>
    public static void Ensure()
    {
        if (SceneObject.Find(ObjectName) is { } existing && existing.GetComponent<MatchDriver>() is not null)
            return;
        _ = new SceneObject(ObjectName, typeof(MatchDriver));
    }

    protected override void Update()
    {
        MatchConnection.Current?.Tick();
        if (PlayerBot.Enabled && MatchConnection.Current is { Phase: LinkPhase.Playing } link)
            PlayerBot.Drive(link);
        MatchSummary.Publish();
    }
}
