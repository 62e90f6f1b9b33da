/*
 * Holds the list record for MessagePack; each key is the field's array index, so Items is the
 * ninth element.
 */
using MessagePack;

namespace Bench;

[MessagePackObject]
public class MsgItems
{
    [Key(0)] public short PacketSize; [Key(1)] public int PacketRequestID; [Key(2)] public byte PacketMsgCode; [Key(3)] public byte PacketReturn;
    [Key(4)] public int PacketSerial; [Key(5)] public short PacketFamily; [Key(6)] public short PacketCommand;
    [Key(7)] public int RoleID; [Key(8)] public List<MsgItem> Items = new();
}
