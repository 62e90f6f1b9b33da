
namespace DevServer.Protocol;

/// <summary>One decoded client packet: its header and its bytes (exactly PacketSize long where the header allows).</summary>
public sealed class ReceivedPacket
{
    public required byte[] Bytes { get; init; }
    public short PacketSize => Bytes.Length >= 2 ? BitConverter.ToInt16(Bytes, 0) : (short)0;
    public int PacketSerial => Bytes.Length >= 12 ? BitConverter.ToInt32(Bytes, 8) : 0;
    public ushort Command => Bytes.Length >= 16 ? BitConverter.ToUInt16(Bytes, 14) : (ushort)0;
    /// <summary>The 12-byte base header alone with command 0.</summary>
    public bool IsHeartBeat => PacketSize == ProtocolConstants.PacketHeadSize;

    /// <summary>Reads the packet as a record of type <typeparamref name="T"/>.</summary>
    public T Read<T>() where T : tagNetCmd => BinaryDeserialize.Deserialize<T>(new OutputStream(Bytes));
}
