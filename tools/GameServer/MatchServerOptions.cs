namespace Tessel.GameServer;

/// <summary>How a match server runs; every wait of it is bounded by <see cref="Lifetime"/>.</summary>
public sealed record MatchServerOptions
{
    /// <summary>0 takes an ephemeral port.</summary>
    public int Port { get; init; }

    public MatchSettings Match { get; init; } = new();

    /// <summary>Real time between two ticks; 50 ms plays at the match's own pace, less plays it faster.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(1000.0 / MatchSettings.TickRate);

    /// <summary>The server stops by itself after this long.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromMinutes(30);

    public int PeerLimit { get; init; } = 16;
}
