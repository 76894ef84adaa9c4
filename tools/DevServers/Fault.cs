namespace Tessel.DevServers;

/// <summary>
/// What goes wrong with the answers for one path. Several faults can be combined; a fault that needs a body
/// (stall, trickle, close, wrong length) applies to whatever body the answer has.
/// </summary>
public sealed record Fault
{
    /// <summary>The first this many requests for the path get <see cref="FailStatus"/> instead of their answer.</summary>
    public int FailFirst { get; init; }

    public int FailStatus { get; init; } = 500;

    /// <summary>Every request gets this status, with a small HTML error page as its body.</summary>
    public int? Status { get; init; }

    /// <summary>The body is replaced by a text that is not JSON, with status 200.</summary>
    public bool NonJson { get; init; }

    /// <summary>One byte in the middle of the body is changed; the length stays right.</summary>
    public bool Corrupt { get; init; }

    /// <summary>After this many body bytes the server sends nothing more and holds the connection open.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>How long a stall holds the connection before closing it; none means until the server stops.</summary>
    public TimeSpan? StallFor { get; init; }

    /// <summary>The body goes out in pieces of this many bytes, <see cref="TrickleInterval"/> apart.</summary>
    public int? TrickleBytes { get; init; }

    public TimeSpan TrickleInterval { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>After this many body bytes the server drops the connection at once.</summary>
    public long? CloseAfterBytes { get; init; }

    /// <summary>The length announced in the headers instead of the real one; the connection is closed after the body.</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>The body goes out in chunks without an announced length.</summary>
    public bool NoLength { get; init; }

    /// <summary>A range request ("Range: bytes=N-") gets the whole body with 200, as from a server without ranges.</summary>
    public bool NoRange { get; init; }

    /// <summary>A range request gets 206, but with the whole body from byte 0 (and a Content-Range that says so).</summary>
    public bool MisplacedRange { get; init; }

    /// <summary>A wait before the status line, as a slow server.</summary>
    public TimeSpan Delay { get; init; }
}
