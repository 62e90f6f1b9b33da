/*
 * Turns records into packet bytes and back by reflection, through two recursive walks, Write and
 * Read. Each picks a branch by type; a class that matches none is taken field by field in the
 * order CodecBuilder.Fields gives, and each field recurses. No names or type tags are written, so
 * both ends must agree on types and field order. The walks are not mirror images: Write leaves the
 * count off arrays other than byte[], while Read expects one, so Encode's output does not always
 * suit Decode.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;

namespace DevServer.Records;

/// <summary>
/// The server's side of the record encoding. It differs from the client's in one rule: a fixed array
/// in a server message goes out as its elements alone (the client reads exactly as many as its record
/// holds), while a fixed array in a client command arrives with a 32-bit count first.
/// Reflection per call: this serves the development server and tests, not the client's hot path.
/// </summary>
public static class ServerWire
{
    /// <summary>The packet bytes of a server message, PacketSize filled in.</summary>
    public static byte[] Encode(tagNetCmd record)
    {
        var s = new InputStream(ProtocolConstants.MaxPacketSize);
        if (!Write(s, record, record.GetType()))
            throw new InvalidOperationException(record.GetType().Name + " does not fit a packet");
        // The range copies the written part, so the array returned is exactly as long as the
        // packet.
        var bytes = s.Buffer[..s.Length];
        // The size is known only after the walk, so it replaces the first two bytes here: a packet
        // of 300 bytes starts 2C 01.
        BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)bytes.Length);
        return bytes;
    }

    /// <summary>Reads a client command the way the server does.</summary>
    public static T Decode<T>(byte[] packet) where T : tagNetCmd => (T)Decode(packet, typeof(T));

    public static object Decode(byte[] packet, Type type) => Read(new OutputStream(packet), type)!;

    // ---------------------------------------------------------------- writing

    private static bool Write(InputStream s, object? v, Type t)
    {
        // A null adds no bytes, not even a zero count, and still counts as success.
        if (v == null) return true;
        // Enums go first because a boxed enum matches none of the integer cases below and would
        // end at the unsupported-type exception.
        if (t.IsEnum) return WriteEnum(s, v, t);
        switch (v)
        {
            case string x: return s.Write(x);
            case bool x: return s.Write(x);
            case byte x: return s.Write(x);
            case short x: return s.Write(x);
            case ushort x: return s.Write(x);
            case int x: return s.Write(x);
            case uint x: return s.Write(x);
            case long x: return s.Write(x);
            case ulong x: return s.Write(x);
            case float x: return s.Write(x);
            case double x: return s.Write(x);
            case DateTime x: return s.Write(x);
            case Vector3 x: return s.Write(x.X) && s.Write(x.Y) && s.Write(x.Z);
            // Must stand before the Array case, which also matches byte[]; unlike other arrays,
            // this one carries its length.
            case byte[] x: return s.Write(x.Length) && s.Write(x.AsSpan());
            case Array a:
                foreach (var e in a)
                    if (!Write(s, e, t.GetElementType()!)) return false;
                return true;
            case IDictionary d:
                // Keys and values are counted separately, so three entries are written as 6; Read
                // halves the number again.
                if (!s.Write(d.Count * 2)) return false;
                var kv = t.GetGenericArguments();
                foreach (DictionaryEntry e in d)
                    if (!Write(s, e.Key, kv[0]) || !Write(s, e.Value, kv[1])) return false;
                return true;
            case IEnumerable list when t.IsGenericType:
                var et = t.GetGenericArguments()[0];
                // Null elements are left out, so they are counted first: a list of three with one
                // null writes 2 and two elements.
                int n = 0;
                foreach (var e in list) if (e != null) n++;
                if (!s.Write(n)) return false;
                foreach (var e in list)
                    if (e != null && !Write(s, e, et)) return false;
                return true;
        }
        if (!t.IsClass) throw new NotSupportedException("ServerWire: unsupported field type " + t.FullName);
        foreach (var f in CodecBuilder.Fields(t))
            if (!Write(s, f.GetValue(v), f.FieldType)) return false;
        return true;
    }

    /// <summary>
    /// Underlying types other than byte, short and int take eight bytes, so a uint enum is written
    /// as a long; Read chooses widths the same way.
    /// </summary>
    private static bool WriteEnum(InputStream s, object v, Type t)
    {
        var u = Enum.GetUnderlyingType(t);
        if (u == typeof(byte)) return s.Write(Convert.ToByte(v));
        if (u == typeof(short)) return s.Write(Convert.ToInt16(v));
        if (u == typeof(int)) return s.Write(Convert.ToInt32(v));
        return s.Write(Convert.ToInt64(v));
    }

    // ---------------------------------------------------------------- reading

    private static object? Read(OutputStream s, Type t)
    {
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            object raw = u == typeof(byte) ? s.ReadByte() : u == typeof(short) ? s.ReadInt16()
                : u == typeof(int) ? s.ReadInt32() : s.ReadInt64();
            return Enum.ToObject(t, raw);
        }
        if (t == typeof(string)) return s.ReadString();
        if (t == typeof(bool)) return s.ReadBool();
        if (t == typeof(byte)) return s.ReadByte();
        if (t == typeof(short)) return s.ReadInt16();
        if (t == typeof(ushort)) return s.ReadUInt16();
        if (t == typeof(int)) return s.ReadInt32();
        if (t == typeof(uint)) return s.ReadUInt32();
        if (t == typeof(long)) return s.ReadInt64();
        if (t == typeof(ulong)) return s.ReadUInt64();
        if (t == typeof(float)) return s.ReadFloat();
        if (t == typeof(double)) return s.ReadDouble();
        if (t == typeof(DateTime)) return s.ReadDateTime();
        if (t == typeof(Vector3)) return new Vector3(s.ReadFloat(), s.ReadFloat(), s.ReadFloat());
        if (t == typeof(byte[])) return s.ReadBytes(s.ReadInt32());
        if (t.IsArray)
        {
            // The count is cut after its own four bytes are read: 1000 with 12 bytes left gives
            // 12, and a negative count gives 0, before anything is allocated.
            int n = Bounded(s, s.ReadInt32());
            var a = Array.CreateInstance(t.GetElementType()!, n);
            for (int i = 0; i < n; i++) a.SetValue(Read(s, t.GetElementType()!), i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var kv = t.GetGenericArguments();
            var d = (IDictionary)Activator.CreateInstance(t)!;
            // Integer division drops an odd count's last item: 5 gives two pairs.
            int n = Bounded(s, s.ReadInt32()) / 2;
            for (int i = 0; i < n; i++)
            {
                var k = Read(s, kv[0]);
                var v = Read(s, kv[1]);
                // Both halves are already read, so skipping a null key keeps the stream in step; a
                // repeated key keeps its last value.
                if (k != null) d[k] = v;
            }
            return d;
        }
        if (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t))
        {
            // The collection needs a parameterless constructor and a single public Add taking one
            // element.
            var c = Activator.CreateInstance(t)!;
            var add = t.GetMethod("Add")!;
            var et = t.GetGenericArguments()[0];
            int n = Bounded(s, s.ReadInt32());
            for (int i = 0; i < n; i++) add.Invoke(c, [Read(s, et)]);
            return c;
        }
        if (!t.IsClass) throw new NotSupportedException("ServerWire: unsupported field type " + t.FullName);
        var r = Activator.CreateInstance(t)!;
        // An init-only field consumes no bytes and keeps the value its constructor gave it.
        foreach (var f in CodecBuilder.Fields(t))
            if (!f.IsInitOnly) f.SetValue(r, Read(s, f.FieldType));
        return r;
    }

    /// <summary>A count that the rest of the packet cannot hold is cut to what it can (one byte per element at least).</summary>
    private static int Bounded(OutputStream s, int n) => Math.Clamp(n, 0, Math.Max(0, s.Remaining));
}
