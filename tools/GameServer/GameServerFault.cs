namespace Tessel.GameServer;

/// <summary>What the server does wrong on purpose, at the first message of a peer (or at its connect for <see cref="Refuse"/>).</summary>
public enum GameServerFault
{
    None,

    /// <summary>Forgets the peer without a word; the client only learns it by its time-out.</summary>
    DropPeer,

    /// <summary>Closes the connection at once when it arrives, with the fault code.</summary>
    Refuse,

    /// <summary>Stops servicing for the stall time: nothing is answered or acknowledged meanwhile.</summary>
    Stall,

    /// <summary>Answers with a packet of the oversize length, above the client's packet cap.</summary>
    Oversized,

    /// <summary>Answers with a packet shorter than a message header.</summary>
    Short,

    /// <summary>Closes the connection gracefully with the fault code.</summary>
    Disconnect,
}
