namespace Tessel.R9.Protocol;

/// <summary>A packet that is not a well-formed match message; the receiver drops it.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message)
        : base(message)
    {
    }

    public ProtocolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
