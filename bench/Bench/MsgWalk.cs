/*
 * Holds the move record for MessagePack as an array of thirteen elements, keys 0 to 12; the three
 * vectors are nested MsgV3 arrays of floats.
 */
using MessagePack;

namespace Bench;

[MessagePackObject]
public class MsgWalk
{
    [Key(0)] public short PacketSize; [Key(1)] public int PacketRequestID; [Key(2)] public byte PacketMsgCode; [Key(3)] public byte PacketReturn;
    [Key(4)] public int PacketSerial; [Key(5)] public short PacketFamily; [Key(6)] public short PacketCommand;
    [Key(7)] public int RoleID; [Key(8)] public MsgV3 Dir; [Key(9)] public MsgV3 srcPos; [Key(10)] public MsgV3 dstPos;
    [Key(11)] public int XZSpeed; [Key(12)] public int MovieSpeed;
}
