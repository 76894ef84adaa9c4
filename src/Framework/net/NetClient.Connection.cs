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
            Resolving.Add(this);
        }
        catch (Exception e)
        {
            DisconnectHandler(in FailedAttempt, e);
        }
    }

    private static void PollResolutions()
    {
        for (var i = Resolving.Count - 1; i >= 0; i--)
        {
            var client = Resolving[i];
            var task = client._resolve!;
            var late = RealClock() - client._resolveStart > ResolveTimeOut;
            if (!task.IsCompleted && !late && client.State != NET_STATE.NET_NULL)
                continue;
            Resolving.RemoveAt(i);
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
            if (s_host is not { IsAlive: true })
            {
                var family = address.AddressFamily == AddressFamily.InterNetworkV6 ? (byte)1 : (byte)0;
                s_host = s_transport.HostCreate(family, HOST_MAXIMUM_PEER_COUNT, 0, 0, 0)
                    ?? throw new InvalidOperationException("the transport host could not be created");
            }

            _peer = s_transport.HostConnect(s_host, new IPEndPoint(address, Port), PEER_MAXIMUM_CHANNEL_COUNT, (uint)CONNECT_DATA)
                ?? throw new InvalidOperationException($"the transport could not start a connection to {IP}:{Port}");
            lock (Peer2Client)
                Peer2Client[_peer.Value] = this;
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
        var p = _peer!.Value;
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
            if (_peer is { IsAlive: true } p)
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
        if (_peer is { } p)
        {
            lock (Peer2Client)
            {
                if (Peer2Client.TryGetValue(p, out var owner) && ReferenceEquals(owner, this))
                    Peer2Client.Remove(p);
            }
        }

        var data = (int)ev.Data;
        if (State == NET_STATE.NET_CONNECTING && ev.Data == 0)
            data = Settings?.CANTCONNECT_DATA ?? 654321;
        State = NET_STATE.NET_NULL;
        Pause = false;
        Discard(_predecode, 0);
        // Records the dispatch pass holds (given back already, and the one at its hook) stay with the pass.
        Discard(_decoded, _dispatchIndex + 1);
        Discard(_preencode, 0);
        Discard(_encoded, 0);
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
        if (ReclaimList.Count == 0)
            return;
        lock (ReclaimList)
        {
            foreach (var msg in ReclaimList)
                Reclaim(msg);
            ReclaimList.Clear();
        }
    }

    /// <summary>
    /// The host failed: it is destroyed, and every client made on it closes with data 0 and without a call on its
    /// peer, which went with the host.
    /// </summary>
    private static void TransportFailure(Exception e)
    {
        var dead = s_host;
        if (dead is not null)
            s_transport!.HostDestroy(dead);
        s_host = null;
        Walk.Clear();
        foreach (var client in Peer2Client.Values)
        {
            if (client._peer?.Host == dead)
                Walk.Add(client);
        }

        if (s_netClient is { } last && !Walk.Contains(last) && last.State != NET_STATE.NET_NULL && last._peer?.Host == dead)
            Walk.Add(last);
        var ev = new TransportEvent { Type = ENetEvent.Disconnect, Data = 0 };
        foreach (var client in Walk.ToArray())
        {
            client.State = NET_STATE.NET_NULL;
            client.DisconnectHandler(in ev, null);
        }

        Walk.Clear();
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
        if (s_host is not null)
            s_transport?.HostDestroy(s_host);
        s_host = null;
        var worker = s_work;
        s_work = null;
        s_stopping = true;
        Pulse();
        if (worker is not null)
        {
            worker.Stop();
            // The worker ends its pass and leaves; waiting here keeps two workers from ever sharing the queues.
            worker.Thread.Join(TimeSpan.FromSeconds(2));
        }

        foreach (var client in Peer2Client.Values)
        {
            client.Discard(client._predecode);
            client.Discard(client._decoded);
            client.Discard(client._preencode);
            client.Discard(client._encoded);
        }

        ReclaimDiscarded();
    }

    private void Discard(List<NetMsg> list) => Discard(list, 0);
}
