namespace Engine.Native;

/// <summary>
/// Per-peer stability values handed over by the client. Stock 1.3.17 has no such tuning, so the layer keeps them
/// with the peer and reports them back; they change nothing in the library's timing.
/// </summary>
public readonly record struct PeerStability(
    uint MiniRoundTripTime,
    uint MaxRoundTripTime,
    uint MaxInitRoundTripTime,
    float RoundTripTimeInc,
    uint CpuSaveThreshold,
    uint SendOnCpuSaveMode);
