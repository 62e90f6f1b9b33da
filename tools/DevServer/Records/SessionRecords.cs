using DevServer.Protocol;

namespace DevServer.Records;

/// <summary>
/// Sending server messages and reading client commands in the server's form of the encoding, both held to
/// the client's <see cref="RecordCatalogue"/>: the server never sends a record under an id the client reads
/// as another, nor reads a command as a record that the client does not send under its id.
/// </summary>
public static class SessionRecords
{
    /// <summary>Sends a server message, fixed arrays without counts (as the client reads them).</summary>
    public static void SendRecord(this ServerSession session, tagNetCmd record)
    {
        RecordCatalogue.CheckMessage(record);
        session.SendPacket(ServerWire.Encode(record));
    }

    /// <summary>Reads a client command, fixed arrays with their counts (as the client writes them).</summary>
    public static T ReadCommand<T>(this ReceivedPacket packet) where T : tagNetCmd
    {
        RecordCatalogue.CheckCommand((ClientMessage)packet.Command, typeof(T));
        return ServerWire.Decode<T>(packet.Bytes);
    }
}
