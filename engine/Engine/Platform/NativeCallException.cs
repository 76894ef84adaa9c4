namespace Engine.Platform;

/// <summary>
/// A call across the bridge to the native side failed: the class, field or method does not exist there, the
/// arguments do not fit, or the native code itself failed.
/// </summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message)
        : base(message)
    {
    }

    public NativeCallException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
