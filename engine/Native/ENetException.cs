namespace Engine.Native;

/// <summary>A failure the transport reports by its return code, raised where the caller has to stop.</summary>
public sealed class ENetException : Exception
{
    public ENetException(string operation, int code)
        : base($"{operation} failed with code {code}")
    {
        Operation = operation;
        Code = code;
    }

    public string Operation { get; }

    public int Code { get; }
}
