using System.Collections.Concurrent;
using DevServer.Records;

namespace DevServer.World.Wire;

/// <summary>
/// Encodes a server message once and frames it once, so one relayed move costs one encoding however
/// many players see it. Records go through the client's compiled serializer (no reflection per call),
/// with the counts of fixed arrays taken out where the server form has none; records whose arrays do
/// not lie at fixed places go through <see cref="ServerWire"/>.
/// Not thread-safe: one instance per simulation thread.
/// </summary>
public sealed class WorldWire
{
    private static readonly ConcurrentDictionary<Type, bool> Plain = new();
    private static readonly ConcurrentDictionary<Type, int[]?> Counts = new();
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

    /// <summary>
    /// Where the client's form of the record puts the count of each fixed array, when every fixed array
    /// keeps the length its record is made with and lies at a fixed place (nothing of variable length
    /// before it); null otherwise. The server form is the client form without those counts.
    /// </summary>
    public static int[]? CountOffsets(Type t) => Counts.GetOrAdd(t, static x =>
    {
        var offsets = new List<int>();
        int at = 0;
        bool variable = false;
        return Walk(Activator.CreateInstance(x), x, ref at, ref variable, offsets, 0) ? offsets.ToArray() : null;
    });

    private static bool Walk(object? value, Type t, ref int at, ref bool variable, List<int> offsets, int depth)
    {
        if (depth > 8 || value == null) return false;
        foreach (var f in CodecBuilder.Fields(t))
        {
            var ft = f.FieldType;
            if (ft.IsArray && ft != typeof(byte[]))
            {
                if (variable || f.GetValue(value) is not Array a) return false;
                offsets.Add(at);
                at += 4;
                var et = ft.GetElementType()!;
                foreach (var e in a)
                    if (!Field(e, et, ref at, ref variable, offsets, depth)) return false;
            }
            else if (!Field(f.GetValue(value), ft, ref at, ref variable, offsets, depth)) return false;
        }
        return true;
    }

    private static bool Field(object? v, Type ft, ref int at, ref bool variable, List<int> offsets, int depth)
    {
        // The items of a list lie at no fixed place: a fixed array in them leaves the record to the server form's writer.
        if (ft.IsGenericType && ft.GetGenericArguments().Any(a => a.IsArray || (a.IsClass && a != typeof(string) && HasArray(a, depth + 1)))) return false;
        if (ft == typeof(string) || ft == typeof(byte[]) || ft.IsGenericType) { variable = true; return true; }
        if (ft.IsClass) return Walk(v, ft, ref at, ref variable, offsets, depth + 1);
        at += CodecBuilder.MinSize(ft);
        return true;
    }

    /// <summary>The packet bytes of <paramref name="record"/> (PacketSize filled in), valid until the next call.</summary>
    public ReadOnlySpan<byte> Packet(tagNetCmd record)
    {
        // A record under an id the client reads as another fails here, before it is sent to anyone.
        RecordCatalogue.CheckMessage(record);
        var t = record.GetType();
        int[]? counts = null;
        if (!IsPlain(t) && (counts = CountOffsets(t)) == null) return ServerWire.Encode(record);
        _packet.Position = 0;
        _packet.Length = 0;
        if (!BinarySerialize.Serialize(_packet, (object)record))
            throw new InvalidOperationException(t.Name + " does not fit a packet");
        var buf = _packet.Buffer;
        int len = _packet.Length;
        if (counts != null)
            for (int i = counts.Length - 1; i >= 0; i--)
            {
                int at = counts[i];
                Buffer.BlockCopy(buf, at + 4, buf, at, len - at - 4);
                len -= 4;
            }
        var bytes = buf.AsSpan(0, len);
        BitConverter.TryWriteBytes(bytes[..2], (short)len);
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
