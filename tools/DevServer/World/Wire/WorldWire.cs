using System.Collections.Concurrent;
using Client.Net;
using DevServer.Records;

namespace DevServer.World.Wire;

/// <summary>
/// Encodes a server message once and frames it once, so one relayed move costs one encoding however
/// many players see it. Records without fixed arrays go through the client's compiled serializer
/// (same bytes as the server form, no reflection per call); the others through <see cref="ServerWire"/>.
/// Not thread-safe: one instance per simulation thread.
/// </summary>
public sealed class WorldWire
{
    private static readonly ConcurrentDictionary<Type, bool> Plain = new();
    private readonly InputStream _packet = new(ProtocolConstants.MaxPacketSize);
    private readonly byte[] _frame = new byte[ProtocolConstants.MaxFrameSize + 4];

    /// <summary>True when the record's type holds no array anywhere, so both encodings give the same bytes.</summary>
    public static bool IsPlain(Type t) => Plain.GetOrAdd(t, static x => !HasArray(x, 0));

    private static bool HasArray(Type t, int depth)
    {
        if (depth > 8) return true;
        foreach (var f in CodecBuilder.Fields(t))
        {
            var ft = f.FieldType;
            if (ft.IsArray) return true;
            if (ft.IsGenericType)
            {
                foreach (var a in ft.GetGenericArguments())
                    if (a.IsArray || (a.IsClass && a != typeof(string) && HasArray(a, depth + 1))) return true;
            }
            else if (ft.IsClass && ft != typeof(string) && HasArray(ft, depth + 1)) return true;
        }
        return false;
    }

    /// <summary>The packet bytes of <paramref name="record"/> (PacketSize filled in), valid until the next call.</summary>
    public ReadOnlySpan<byte> Packet(tagNetCmd record)
    {
        if (!IsPlain(record.GetType())) return ServerWire.Encode(record);
        _packet.Position = 0;
        _packet.Length = 0;
        if (!BinarySerialize.Serialize(_packet, (object)record))
            throw new InvalidOperationException(record.GetType().Name + " does not fit a packet");
        var bytes = _packet.Buffer.AsSpan(0, _packet.Length);
        BitConverter.TryWriteBytes(bytes[..2], (short)bytes.Length);
        return bytes;
    }

    /// <summary>The scrambled frame of <paramref name="record"/>, valid until the next call.</summary>
    public ReadOnlySpan<byte> Frame(tagNetCmd record)
    {
        var packet = Packet(record);
        int n = TPacketSender.BuildFrame(packet, _frame, secondEncoding: true);
        return _frame.AsSpan(0, n);
    }
}
