namespace Engine.Native;

/// <summary>
/// One host of the library with the number of its generation. Destroying it ends the generation: the handle is
/// cleared and every <see cref="TransportPeer"/> made on it reports itself dead.
/// </summary>
public sealed class TransportHost
{
    private static long s_generations;

    internal TransportHost(ENetTransport transport, IntPtr handle)
    {
        Transport = transport;
        Handle = handle;
        Generation = Interlocked.Increment(ref s_generations);
    }

    public ENetTransport Transport { get; }

    public IntPtr Handle { get; private set; }

    public long Generation { get; }

    public bool IsAlive => Handle != IntPtr.Zero;

    internal Dictionary<IntPtr, PeerStability> Stability { get; } = new();

    /// <summary>The bound port, as the library read it back from its socket (the ephemeral port for port 0).</summary>
    public unsafe ushort Port => IsAlive ? *(ushort*)((byte*)Handle + ENetLayout.HostAddressPort) : (ushort)0;

    internal IntPtr TakeHandle()
    {
        var handle = Handle;
        Handle = IntPtr.Zero;
        Stability.Clear();
        return handle;
    }
}
