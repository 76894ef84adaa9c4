using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class NetClient
{
    /// <summary>Longest sleep of an idle worker; producers wake it at once, this only bounds a wait in theory.</summary>
    private const int IdleWaitMs = 1000;

    /// <summary>
    /// The worker's one task: pass after pass over the clients of the peer table, encoding then decoding each. It
    /// sleeps whenever no client has work it may do, whatever the number of clients, and while paused: a pause
    /// with records waiting would otherwise keep a core busy for its whole length.
    /// </summary>
    /// <remarks>An exception that escapes a pass ends the task; the worker logs it and reports the failure.</remarks>
    private static int EncodeDecode()
    {
        try
        {
            while (!s_stopping)
            {
                lock (Peer2Client)
                {
                    foreach (var client in Peer2Client.Values)
                        WorkingClient.Add(client);
                }

                lock (Sig)
                {
                    if (!s_stopping && !HasWork())
                    {
                        Monitor.Wait(Sig, IdleWaitMs);
                        WorkingClient.Clear();
                        continue;
                    }
                }

                foreach (var client in WorkingClient)
                {
                    client.EncodePacket();
                    client.DecodePacket();
                }

                WorkingClient.Clear();
                Interlocked.Increment(ref s_workerPasses);
                WorkerPassProbe?.Invoke();
            }

            return 0;
        }
        catch (Exception)
        {
            WorkingClient.Clear();
            throw;
        }
    }

    // Lengths are read without their locks: a record added just after is followed by a pulse under the lock of sig,
    // which this check holds, so no wake-up is lost.
    private static bool HasWork()
    {
        if (s_pause)
            return false;
        foreach (var client in WorkingClient)
        {
            if (client._predecode.Count > 0 || client._preencode.Count > 0)
                return true;
        }

        return false;
    }

    private static void OnEncodeDecodeStop(int code)
    {
        if (code == 0)
            return;
        s_workerFailed = true;
        ULogger.Error(0, "the network worker stopped with code {0}: nothing is encoded or decoded any more", code);
    }

    private void EncodePacket()
    {
        if (s_pause)
            return;
        TakeAll(_preencode, _encoding);
        foreach (var msg in _encoding)
        {
            try
            {
                var hook = s_encoder ?? throw new InvalidOperationException("no encoder is installed");
                var length = hook(msg.Proto, msg.Datas);
                if (length < NetMsg.HeaderSize || length > msg.Datas.Length)
                {
                    msg.MsgLength = length;
                    msg.Exception = new InvalidOperationException(
                        $"the encoder wrote {length} bytes for {msg.Proto?.GetType().Name}; a message has {NetMsg.HeaderSize} to {msg.Datas.Length} bytes, so it is not sent");
                }
                else
                {
                    msg.MsgLength = length;
                }
            }
            catch (Exception e)
            {
                msg.Exception = e;
            }
        }

        Hand(_encoding, _encoded);
    }

    private void DecodePacket()
    {
        if (s_pause)
            return;
        TakeAll(_predecode, _decoding);
        foreach (var msg in _decoding)
        {
            try
            {
                msg.Proto = s_decoder?.Invoke(msg.Datas, msg.HeaderLength + msg.BodyLength);
            }
            catch (Exception e)
            {
                msg.Exception = e;
            }
        }

        Hand(_decoding, _decoded);
    }

    private static void TakeAll(List<NetMsg> shared, List<NetMsg> batch)
    {
        lock (shared)
        {
            batch.AddRange(shared);
            shared.Clear();
        }
    }

    /// <summary>Appends the batch to the next queue, or, when the client closed meanwhile, sets it aside.</summary>
    private void Hand(List<NetMsg> batch, List<NetMsg> next)
    {
        lock (next)
        {
            if (State != NET_STATE.NET_NULL)
                next.AddRange(batch);
            else
                SetAside(batch);
            batch.Clear();
        }
    }

    /// <summary>A batch of a client that closed meanwhile goes to the main thread, which alone may release packets.</summary>
    private static void SetAside(List<NetMsg> batch)
    {
        lock (ReclaimList)
            ReclaimList.AddRange(batch);
    }
}
