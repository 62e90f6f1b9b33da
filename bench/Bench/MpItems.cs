/*
 * Holds the list record MemoryPack encodes, in declaration order; Items starts non-null so Setup
 * can add directly.
 */
using MemoryPack;

namespace Bench;

[MemoryPackable]
public partial class MpItems
{
    public short PacketSize; public int PacketRequestID; public byte PacketMsgCode; public byte PacketReturn;
    public int PacketSerial; public short PacketFamily; public short PacketCommand;
    public int RoleID; public List<MpItem> Items = new();
}
