using System.Net;
using System.Net.Sockets;
using Engine.Native;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class NetClient
{
    private static readonly TransportEvent FailedAttempt = default;

    /// <summary>
    /// Starts the attempt. An address text connects at once; a host name is resolved by the operating system off
    /// the main thread, and the frame pass continues the attempt when the answer is there.
    /// </summary>
    private void TryConnect()
    {
        try
        {
            if (IPAddress.TryParse(IP, out var address))
            {
                ContinueConnect([address]);
                return;
            }

            _resolveStart = RealClock();
            _resolve = Dns.GetHostAddressesAsync(IP);
            resolving.Add(this);
        }
        catch (Exception e)
        {
            DisconnectHandler(in FailedAttempt, e);
        }
    }

    private static void PollResolutions()
    {
        for (var i = resolving.Count - 1; i >= 0; i--)
        {
            var client = resolving[i];
            var task = client._resolve!;
            var late = RealClock() - client._resolveStart > ResolveTimeOut;
            if (!task.IsCompleted && !late && client.State != NET_STATE.NET_NULL)
                continue;
            resolving.RemoveAt(i);
            client._resolve = null;
            if (client.State == NET_STATE.NET_NULL)
                continue;
            try
            {
                if (!task.IsCompleted)
                    throw new TimeoutException($"resolving {client.IP} took longer than {ResolveTimeOut} s");
                client.ContinueConnect(task.GetAwaiter().GetResult());
            }
            catch (Exception e)
            {
                client.DisconnectHandler(in FailedAttempt, e);
            }
        }
    }

    private void ContinueConnect(IPAddress[] addresses)
    {
        try
        {
            var address = Array.Find(addresses, a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                ?? throw new InvalidOperationException($"no IPv4 or IPv6 address for {IP}");
            s_transport ??= new ENetTransport(new TransportCallbacks
            {
                PacketAlloc = NetMsg.PacketAlloc,
                PacketRelease = NetMsg.PacketRelease,
                PrintError = OnPrintError,
                OnSendOrRecvBuffer = OnSendOrRecvBuffer,
            });
            if (g_host is not { IsAlive: true })
            {
                var family = address.AddressFamily == AddressFamily.InterNetworkV6 ? (byte)1 : (byte)0;
                g_host = s_transport.HostCreate(family, HOST_MAXIMUM_PEER_COUNT, 0, 0, 0)
                    ?? throw new InvalidOperationException("the transport host could not be created");
            }

            peer = s_transport.HostConnect(g_host, new IPEndPoint(address, Port), PEER_MAXIMUM_CHANNEL_COUNT, (uint)CONNECT_DATA)
                ?? throw new InvalidOperationException($"the transport could not start a connection to {IP}:{Port}");
            lock (peer2Client)
                peer2Client[peer.Value] = this;
            Pulse();
            SetNetStabilityParams();
        }
        catch (Exception e)
        {
            DisconnectHandler(in FailedAttempt, e);
        }
    }

    private void SetNetStabilityParams()
    {
        var s = Settings;
        var transport = s_transport!;
        var p = peer!.Value;
        transport.PeerPingInterval(p, (uint)(s?.ENetPeerPingInterval ?? 1000));
        transport.SetStability(p, new PeerStability(
            s?.commandMiniRoundTripTime ?? 0,
            s?.commandMaxRoundTripTime ?? 0,
            s?.commandMaxInitRoundTripTime ?? 0,
            s?.commandRoundTripTimeInc ?? 0,
            s?.cpuSaveThreshold ?? 0,
            s?.commandSendOnCpuSaveMode ?? 0));
        transport.PeerTimeout(p, 256, 0, (uint)(s?.ENetPeerRunTimeOut ?? 30000));
    }

    private void DisconnectWith(int data)
    {
        var ev = new TransportEvent { Type = ENetEvent.Disconnect, Data = (uint)data };
        try
        {
            // A peer of a destroyed host is never touched: the handle knows its host's generation.
            if (peer is { IsAlive: true } p)
                s_transport!.PeerDisconnectNow(p, 0);
            DisconnectHandler(in ev, null);
        }
        catch (Exception e)
        {
            DisconnectHandler(in ev, e);
        }
    }

    /// <summary>Closes the client: out of the peer table, state and pause cleared, queues emptied, the hook told.</summary>
    private void DisconnectHandler(in TransportEvent ev, Exception? exception)
    {
        if (peer is { } p)
        {
            lock (peer2Client)
            {
                if (peer2Client.TryGetValue(p, out var owner) && ReferenceEquals(owner, this))
                    peer2Client.Remove(p);
            }
        }

        var data = (int)ev.Data;
        if (State == NET_STATE.NET_CONNECTING && ev.Data == 0)
            data = Settings?.CANTCONNECT_DATA ?? 654321;
        State = NET_STATE.NET_NULL;
        Pause = false;
        Discard(predecode, 0);
        // Records the dispatch pass holds (given back already, and the one at its hook) stay with the pass.
        Discard(decoded, _dispatchIndex + 1);
        Discard(preencode, 0);
        Discard(encoded, 0);
        if (exception is not null)
            ULogger.Error(0, exception);
        ULogger.Error(0, "已断开连接 IP:{0} @ port:{1} netEvent.Data:{2}", IP, Port, ev.Data);
        CallState(data);
    }

    private static void Discard(List<NetMsg> list, int from)
    {
        lock (list)
        {
            for (var i = from; i < list.Count; i++)
                Reclaim(list[i]);
            list.Clear();
        }
    }

    /// <summary>Gives a record back on the main thread: a pinned one through the transport, so its packet goes too.</summary>
    private static void Reclaim(NetMsg msg)
    {
        if (msg.IsPinned && s_transport is { } transport)
            transport.PacketDestroy(msg.NativePacket);
        else
            NetMsg.Free(msg);
    }

    /// <summary>Gives back what the worker set aside for clients that closed while it held their records.</summary>
    private static void ReclaimDiscarded()
    {
        if (reclaim.Count == 0)
            return;
        lock (reclaim)
        {
            foreach (var msg in reclaim)
                Reclaim(msg);
            reclaim.Clear();
        }
    }

    /// <summary>
    /// The host failed: it is destroyed, and every client made on it closes with data 0 and without a call on its
    /// peer, which went with the host.
    /// </summary>
    private static void TransportFailure(Exception e)
    {
        var dead = g_host;
        if (dead is not null)
            s_transport!.HostDestroy(dead);
        g_host = null;
        walk.Clear();
        foreach (var client in peer2Client.Values)
        {
            if (client.peer?.Host == dead)
                walk.Add(client);
        }

        if (netClient is { } last && !walk.Contains(last) && last.State != NET_STATE.NET_NULL && last.peer?.Host == dead)
            walk.Add(last);
        var ev = new TransportEvent { Type = ENetEvent.Disconnect, Data = 0 };
        foreach (var client in walk.ToArray())
        {
            client.State = NET_STATE.NET_NULL;
            client.DisconnectHandler(in ev, null);
        }

        walk.Clear();
        ULogger.Error(0, e);
    }

    private static void OnPrintError(string tips, string error) => ULogger.Error(0, "ENet output: {0} {1}", tips, error);

    private static void OnSendOrRecvBuffer(IntPtr buffer, int len, int type)
    {
        if (DebugSetting.Instance is not { ShowNetMsgLog: true, Prof: false })
            return;
        var bytes = new byte[len];
        System.Runtime.InteropServices.Marshal.Copy(buffer, bytes, 0, len);
        ULogger.WarnWithColor(0, LogColor, "Enet {0}数据包,长度:{1}: \n{2}", type != 0 ? "接收" : "发送", len, ByteHelper.ToHex(bytes));
    }

    /// <summary>The global destroy event: the host goes (its packets come back through the release), the worker stops.</summary>
    private static void OnFinaly(LifecycleAdaptor? _)
    {
        if (g_host is not null)
            s_transport?.HostDestroy(g_host);
        g_host = null;
        var worker = work;
        work = null;
        s_stopping = true;
        Pulse();
        if (worker is not null)
        {
            worker.Stop();
            // The worker ends its pass and leaves; waiting here keeps two workers from ever sharing the queues.
            worker.Thread.Join(TimeSpan.FromSeconds(2));
        }

        foreach (var client in peer2Client.Values)
        {
            client.Discard(client.predecode);
            client.Discard(client.decoded);
            client.Discard(client.preencode);
            client.Discard(client.encoded);
        }

        ReclaimDiscarded();
    }

    private void Discard(List<NetMsg> list) => Discard(list, 0);
}
