namespace Tessel.GameServer;

/// <summary>How a loopback game server behaves; every wait of it is bounded by <see cref="Lifetime"/>.</summary>
public sealed record GameServerOptions
{
    /// <summary>The server stops by itself after this long.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>0 takes an ephemeral port.</summary>
    public int Port { get; init; }

    public int PeerLimit { get; init; } = 32;

    /// <summary>Sends every received payload back to its peer.</summary>
    public bool Echo { get; init; } = true;

    public GameServerFault Fault { get; init; }

    /// <summary>Data word of <see cref="GameServerFault.Refuse"/> and <see cref="GameServerFault.Disconnect"/>.</summary>
    public uint FaultCode { get; init; } = 42;

    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(2);

    public int OversizeLength { get; init; } = (1 << 20) + 1;

    /// <summary>Most received payloads kept for inspection; later ones are only counted.</summary>
    public int KeepPayloads { get; init; } = 100_000;
}
