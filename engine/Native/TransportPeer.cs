namespace Engine.Native;

/// <summary>
/// A peer of one host. The handle is only meaningful while that host lives: every call checks
/// <see cref="IsAlive"/> first, so a peer of a destroyed host is never touched, even when a later host reuses
/// its address.
/// </summary>
public readonly record struct TransportPeer(TransportHost Host, IntPtr Handle, long Generation)
{
    public bool IsAlive => Handle != IntPtr.Zero && Host is not null && Host.IsAlive && Host.Generation == Generation;
}
