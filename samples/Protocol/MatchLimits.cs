namespace Tessel.R9.Protocol;

/// <summary>
/// The bounds every side checks on what it reads from the wire: a body never exceeds <see cref="MaxBody"/> bytes,
/// so no length or count inside it can ask for more memory than that, and the texts and lists have their own caps.
/// </summary>
public static class MatchLimits
{
    public const int HeaderSize = 3;

    /// <summary>Largest body: a snapshot of every character of a full match fits with room to spare.</summary>
    public const int MaxBody = 8192;

    public const int MaxName = 32;
    public const int MaxLanguage = 16;
    public const int MaxChat = 160;
    public const int MaxReason = 128;
    public const int MaxSnapshotEntities = 256;

    /// <summary>Positions lie within the arena and a margin: ±1 km in centimetres.</summary>
    public const int MaxCoordinate = 100_000;
    public const int MaxHp = 1_000_000;

    /// <summary>
    /// The data word of the server's own disconnect: the match is over. A client that could not read the match end
    /// before the link closed (the transport drops what is unread when a disconnect arrives) still knows why.
    /// </summary>
    public const uint GoodbyeData = 7;
}
