namespace Protocol.Records;

// The header keeps the file name the protocol gives it.

/// <summary>
/// The 16-byte little-endian header of every wire record. Client commands (tagNC_) and server messages
/// (tagNS_) derive from it; their own fields follow on the wire in declaration order.
/// </summary>
public class tagNetCmd
{
    /// <summary>Whole packet length; written by the sender after serialization.</summary>
    public short PacketSize;
    public int PacketRequestID;
    public byte PacketMsgCode;
    public byte PacketReturn;
    /// <summary>The connection's send serial in client commands; written by the sender.</summary>
    public int PacketSerial;
    public short PacketFamily;
    /// <summary>The ClientMessage or ServerMessage id: filled from the record catalogue when a command is sent, read with a message.</summary>
    public short PacketCommand;

    /// <summary>The command id as the unsigned value the enumerations use.</summary>
    public ushort Command => unchecked((ushort)PacketCommand);
}
