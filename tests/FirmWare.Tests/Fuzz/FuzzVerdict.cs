namespace Tessel.R9.FirmWare.Tests.Fuzz;

/// <summary>What a reader made of one input: read, or refused through its documented error or a log line.</summary>
public enum FuzzVerdict
{
    Read,

    /// <summary>Refused with none or a failure code: a log line must say so.</summary>
    Refused,

    /// <summary>Refused by raising the reader's documented error to the caller.</summary>
    RefusedByError,
}
