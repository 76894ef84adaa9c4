namespace Tessel.R9.Framework;

public sealed partial class NetClient
{
    public enum NET_STATE
    {
        /// <summary>Closed or failed; a client in this state is finished.</summary>
        NET_NULL = 0,
        NET_CONNECTING = 1,
        NET_CONNECTED = 2,
    }
}
