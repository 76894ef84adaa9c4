using Engine;
using Engine.Native;
using Newtonsoft.Json;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class NetClient
{
    private const double BaseBudget = 0.03;
    private const int BaseBudgetRecords = 60;

    private static readonly Color LogColor = new(0f, 0.8f, 0.7f, 1f);

    /// <summary>
    /// The frame pass on the main thread: records left over by closed clients are given back and finished name
    /// look-ups continue; then, while a host exists, the send pass, the dispatch pass and the service.
    /// </summary>
    private static void Update(LifecycleAdaptor _)
    {
        ReclaimDiscarded();
        if (Resolving.Count > 0)
            PollResolutions();
        if (s_host is not { IsAlive: true })
            return;

        // Each walk runs over a copy of the peer table, so that a hook may close its client during the walk.
        CopyPeers();
        for (var i = 0; i < Walk.Count; i++)
            Walk[i].SendPacket();
        CopyPeers();
        for (var i = 0; i < Walk.Count; i++)
            Walk[i].OnProtocol();
        Walk.Clear();
        if (NetEvents())
            Pulse();
    }

    private static void CopyPeers()
    {
        Walk.Clear();
        foreach (var client in Peer2Client.Values)
            Walk.Add(client);
    }

    /// <summary>Sends the encoded records in order; records the worker adds during the pass leave in the same pass.</summary>
    private void SendPacket()
    {
        if (State != NET_STATE.NET_CONNECTED || _peer is not { } target || s_transport is not { } transport)
            return;
        for (var i = 0; ; i++)
        {
            NetMsg msg;
            lock (_encoded)
            {
                if (i >= _encoded.Count)
                {
                    _encoded.Clear();
                    return;
                }

                msg = _encoded[i];
            }

            var packet = msg.GetPacket();
            if (msg.Exception is { } error)
            {
                OnSendError(error);
                transport.PacketDestroy(packet);
                continue;
            }

            var proto = msg.Proto;
            try
            {
                // A refused packet has been given back by the transport and its refusal printed.
                transport.PeerSend(target, 0, packet);
                if (DebugSetting.Instance is { ShowNetMsgLog: true } && LoadingSetting.Instance is not { GetRunInterpreted: true })
                    ULogger.WarnWithColor(0, LogColor, "发送消息:{0},内容:{1}", proto?.GetType().Name, JsonConvert.SerializeObject(proto, Formatting.Indented));
            }
            catch (Exception e)
            {
                OnSendError(e);
            }
        }
    }

    private static void OnSendError(Exception e) => ULogger.Error(0, e);

    /// <summary>
    /// Hands decoded records to the protocol hook in order, within a time budget measured on a real clock: 0.03 s,
    /// or 0.5 ms per queued record above 60; at least one record per pass.
    /// </summary>
    private void OnProtocol()
    {
        if (State == NET_STATE.NET_NULL || Pause)
            return;
        var n = _decoded.Count;
        if (n == 0)
            return;
        var budget = Budget(n);
        var t0 = RealClock();
        var k = 0;
        try
        {
            while (k < _decoded.Count && !Pause)
            {
                NetMsg msg;
                lock (_decoded)
                {
                    if (k >= _decoded.Count)
                        break;
                    msg = _decoded[k];
                }

                _dispatchIndex = k;
                if (msg.Exception is { } error)
                {
                    ULogger.Error(0, error);
                }
                else if (s_protoHandler is { } hook)
                {
                    try
                    {
                        hook(this, msg.Proto);
                    }
                    catch (Exception e)
                    {
                        ULogger.Error(0, e);
                    }
                }

                s_transport?.PacketDestroy(msg.GetPacket());
                k++;
                if (RealClock() - t0 > budget)
                    break;
            }
        }
        finally
        {
            _dispatchIndex = -1;
        }

        lock (_decoded)
        {
            if (_decoded.Count >= k)
                _decoded.RemoveRange(0, k);
            else
                _decoded.Clear();
        }
    }

    /// <summary>The dispatch budget in seconds for the number of records queued at the start of a pass.</summary>
    internal static double Budget(int queued) => queued <= BaseBudgetRecords ? BaseBudget : queued * BaseBudget / BaseBudgetRecords;

    /// <summary>Services the host once without waiting and handles every event it has; true when a packet came in.</summary>
    private static bool NetEvents()
    {
        var received = false;
        var transport = s_transport!;
        var host = s_host!;
        try
        {
            if (FailNextService)
            {
                FailNextService = false;
                throw new ENetException("enet_host_service", -1);
            }

            if (transport.HostService(host, 0, out var ev) <= 0)
                return false;
            do
            {
                HandleEvent(transport, ref ev, ref received);
            }
            while (host.IsAlive && transport.HostCheckEvents(host, out ev) > 0);
        }
        catch (ENetException e)
        {
            TransportFailure(e);
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
        }

        return received;
    }

    internal static void HandleEvent(ENetTransport transport, ref TransportEvent ev, ref bool received)
    {
        if (!Peer2Client.TryGetValue(ev.Peer, out var client) || client.State == NET_STATE.NET_NULL)
        {
            // A skipped receive still holds a record's packet: give it back.
            if (ev.Type == ENetEvent.Receive)
                transport.PacketDestroy(ev.Packet);
            return;
        }

        switch (ev.Type)
        {
            case ENetEvent.Connect:
                client.ConnectHandler(in ev);
                break;
            case ENetEvent.Disconnect:
                client.DisconnectHandler(in ev, null);
                break;
            case ENetEvent.Receive:
                client.ReceiveHandler(transport, in ev);
                received = true;
                break;
            default:
                ULogger.Error(0, "unknown transport event type {0}", ev.Type);
                break;
        }
    }

    private void ConnectHandler(in TransportEvent ev)
    {
        State = NET_STATE.NET_CONNECTED;
        if (ULogger.LogLv >= ULogger.LogLevel.DEBUG)
            ULogger.Dbg(0, "创建连接成功 IP:{0} @ port:{1},netEvent.Data:{2}", IP, Port, ev.Data);
        CallState((int)ev.Data);
    }

    private unsafe void ReceiveHandler(ENetTransport transport, in TransportEvent ev)
    {
        var msg = NetMsg.FindMsgByPack(ev.Packet);
        if (msg is null)
        {
            transport.PacketDestroy(ev.Packet);
            throw new InvalidOperationException("The message of the packet not found!!!");
        }

        var length = (int)((ENetPacket*)ev.Packet)->DataLength;
        if (length < NetMsg.HeaderSize)
        {
            // Decoded as empty it would reach the game logic as a message that never was.
            ULogger.Error(0, "received a packet of {0} bytes from {1}:{2}, shorter than the message header; dropped", length, IP, Port);
            transport.PacketDestroy(ev.Packet);
            return;
        }

        msg.PreCalculatePackBytes();
        lock (_predecode)
            _predecode.Add(msg);
    }
}
