/*
 * Holds one packet's header fields as plain mutable values, next to the field widths and limits of
 * the framing; it does no parsing itself.
 */
namespace Protocol.Framing;

/// <summary>The decoded header of the packet being dispatched, and the protocol's framing constants.</summary>
public sealed class TPacketData
{
    public const int MAX_PACKET_SIZE = ProtocolConstants.MaxPacketSize;
    public const byte PACKET_START = ProtocolConstants.PacketStart;
    public const byte PACKET_END = ProtocolConstants.PacketEnd;
    public const int HEAD_BYTE = 2;
    public const int REQUESTID_BYTE = 4;
    public const int REQUESTTYPE_BYTE = 1;
    public const int REQUESTRESULTCODE_BYTE = 1;
    public const int INDEX_BYTE = 4;
    public const int PACKET_HEAD_SIZE = ProtocolConstants.PacketHeadSize;
    /// <summary>
    /// The widths before the index add up to this offset, 2 + 4 + 1 + 1 = 8, and its own 4 bytes
    /// complete the 12-byte head.
    /// </summary>
    public const int PACKET_INDEX_POS = 8;

    public short PacketSize;
    public int RequestID;
    public byte RequestMsg;
    public byte ResultCode;
    public int PacketIndex;
    /// <summary>PacketFamily.</summary>
    public short Cmd1;
    /// <summary>PacketCommand.</summary>
    public short Cmd2;

    /// <summary>
    /// Zeroes each field, so a reused instance carries nothing over from the packet before.
    /// </summary>
    public void Clear() { PacketSize = 0; RequestID = 0; RequestMsg = 0; ResultCode = 0; PacketIndex = 0; Cmd1 = 0; Cmd2 = 0; }
}
