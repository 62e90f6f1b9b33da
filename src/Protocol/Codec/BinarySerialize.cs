using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Protocol.Codec;

/// <summary>
/// Writes a record as the plain concatenation of its fields (base record first, then declaration order).
/// A record that does not fit is not half-written: the stream is put back and the call reports false.
/// </summary>
public static class BinarySerialize
{
    private static readonly ConcurrentDictionary<Type, UntypedWriter> ByType = new();

    /// <summary>
    /// The writers last used, indexed by a hash of the type: the send queue holds base records, so each
    /// send looks its writer up by the record's run-time type, and a hit here costs one compare.
    /// </summary>
    private static readonly UntypedWriter?[] Recent = new UntypedWriter?[64];

    /// <summary>Appends <paramref name="value"/>; false (stream unchanged) when it does not fit.</summary>
    public static bool Serialize<T>(InputStream stream, T value)
    {
        int pos = stream.Position, len = stream.Length;
        if (RecordCodec<T>.Write(stream, value)) return true;
        stream.Position = pos;
        stream.Length = len;
        return false;
    }

    /// <summary>Appends a value whose type is known only at run time (the send queue holds base records).</summary>
    public static bool Serialize(InputStream stream, object? value)
    {
        if (value == null) return true;
        var t = value.GetType();
        int slot = RuntimeHelpers.GetHashCode(t) & (Recent.Length - 1);
        var w = Recent[slot];
        if (w == null || !ReferenceEquals(w.Type, t))
        {
            w = ByType.GetOrAdd(t, Make);
            Recent[slot] = w;
        }
        return w.Write(stream, value);
    }

    /// <summary>Makes the writer of a record type now, so the first send of it costs no more than the next.</summary>
    public static void Prepare(Type t) => ByType.GetOrAdd(t, Make);

    private static UntypedWriter Make(Type t) =>
        (UntypedWriter)typeof(BinarySerialize).GetMethod(nameof(Untyped),
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .MakeGenericMethod(t).Invoke(null, null)!;

    private static UntypedWriter Untyped<T>()
    {
        var w = RecordCodec<T>.Write; // fails here for a type the writer cannot encode
        return new UntypedWriter(typeof(T), (s, o) =>
        {
            int pos = s.Position, len = s.Length;
            if (w(s, (T)o)) return true;
            s.Position = pos;
            s.Length = len;
            return false;
        });
    }

    /// <summary>One type's writer behind an untyped call; immutable, so a slot of the cache is replaced whole.</summary>
    private sealed class UntypedWriter(Type type, Func<InputStream, object, bool> write)
    {
        public readonly Type Type = type;
        public readonly Func<InputStream, object, bool> Write = write;
    }
}
