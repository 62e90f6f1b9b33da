/*
 * Moves queued commands into the packet sender and received packets out to their handlers, once
 * per frame from Update on the main thread. The send step runs while a connection object exists,
 * and the receive step only in the running state. Each record is built in the session's single
 * InStream, so it must be framed by PutPacket before the next one is serialized.
 */
using Client.Common;
using Client.Message;
using Engine.Core;

namespace Client.Net;

public sealed partial class SocketInstance
{
    private void UpdateSenderQueue()
    {
        var session = LiveSession;
        if (session != null && SendQueue.Count > 0)
        {
            // A listener of a failed send may disconnect; iterate by index over what is queued now.
            for (int i = 0; i < SendQueue.Count; i++) QueueRecord(session, SendQueue[i]);
            SendQueue.Clear();
        }
        int now = Tools.RunTicks;
        // The tick restarts even when no click was waiting: with it at 1000, a click queued at
        // 1010 leaves once the clock reads 1051 or later.
        if (now - DelayQueueTick > ClickDelay)
        {
            // Read again because a failed send above may have ended the connection.
            session = LiveSession;
            if (session != null && SendDelayQueue.Count > 0)
            {
                var click = SendDelayQueue[0];
                SendDelayQueue.RemoveAt(0);
                QueueRecord(session, click);
            }
            DelayQueueTick = now;
        }
        SendHeartBeat(now);
    }

    /// <summary>Serializes one record into the session's send stream, stamps serial and size and frames it.</summary>
    private void QueueRecord(SessionObject session, tagNetCmd record)
    {
        var s = session.InStream;
        s.Length = 0;
        s.Position = 0;
        bool ok;
        // The cast selects the overload that writes by run-time type; without it only the base
        // record's fields would be encoded.
        try { ok = BinarySerialize.Serialize(s, (object)record); }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        if (!ok)
        {
            Log.Write(LogLevel.Error, string.Format("SendSerialize: {0} (command {1}) does not fit the {2}-byte send stream; not sent",
                record.GetType().Name, record.Command, s.Buffer.Length), null);
            return;
        }
        session.SetSendIndex();
        GameSender.PutPacket(s);
    }

    /// <summary>The 12-byte base header with zeros and the next serial, at most every 3000 ms.</summary>
    private void SendHeartBeat(int aTick)
    {
        var session = LiveSession;
        if (session == null) return;
        // Other traffic does not postpone the heartbeat: after one at 10000 the next is due at
        // 13000.
        if (aTick < HeartTick + ProtocolConstants.HeartBeatInterval) return;
        var s = session.InStream;
        s.Length = 0;
        s.Position = 0;
        s.SetStruct(0, 0, 0);
        s.Write((ushort)0);
        s.Write((ushort)0);
        session.SetSendIndex();
        GameSender.PutPacket(s);
        HeartTick = aTick;
    }

    private void UpdateReceiverQueue()
    {
        // The state is tested before every packet, since a handler may suspend or disconnect; when
        // suspended, the remaining packets stay in the receiver.
        for (int taken = 0; taken < MaxDispatchPerFrame && ServiceState == ServiceState.running; taken++)
        {
            var session = AsynClient?.SObject;
            if (session == null) return;
            var stream = session.OutStream;
            if (!GameReceiver.GetPacket(stream.Buffer, out int length)) return;
            session.ReadPacketData(length);
            stream.Position = 0;
            var command = (ServerMessage)(ushort)session.PacketData.Cmd2;
            // A skipped packet still counts toward the frame's limit.
            if (command == ServerMessage.SM_NONE) continue;
            try
            {
                TNetMessage.Dispatch(command, stream);
            }
            catch (Exception e)
            {
                // The packet is lost; the others wait for the next frame.
                Log.Write(LogLevel.Exception, string.Format("Dispatch of server message {0} failed: {1}: {2}",
                    command, e.GetType().Name, e.Message), e.StackTrace);
                return;
            }
        }
    }
}
