/*
 * Holds the move record MemoryPack encodes, with Vector3 fields written directly. MemoryPack
 * follows declaration order, so reordering fields changes the encoded bytes.
 */
using System.Numerics;
using MemoryPack;

namespace Bench;

// The same shapes for MemoryPack.
[MemoryPackable]
public partial class MpWalk
{
    public short PacketSize; public int PacketRequestID; public byte PacketMsgCode; public byte PacketReturn;
    public int PacketSerial; public short PacketFamily; public short PacketCommand;
    public int RoleID; public Vector3 Dir; public Vector3 srcPos; public Vector3 dstPos; public int XZSpeed; public int MovieSpeed;
}
