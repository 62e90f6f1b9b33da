using System.Collections.Concurrent;

namespace Client.Net;

/// <summary>
/// Writes a record as the plain concatenation of its fields (base record first, then declaration order).
/// A record that does not fit is not half-written: the stream is put back and the call reports false.
/// </summary>
public static class BinarySerialize
{
    private static readonly ConcurrentDictionary<Type, Func<InputStream, object, bool>> ByType = new();

    /// <summary>Appends <paramref name="value"/>; false (stream unchanged) when it does not fit.</summary>
    public static bool Serialize<T>(InputStream stream, T value)
    {
        int pos = stream.Position, len = stream.Length;
        if (Codec<T>.Write(stream, value)) return true;
        stream.Position = pos;
        stream.Length = len;
        return false;
    }

    /// <summary>Appends a value whose type is known only at run time (the send queue holds base records).</summary>
    public static bool Serialize(InputStream stream, object? value)
    {
        if (value == null) return true;
        var write = ByType.GetOrAdd(value.GetType(), Make);
        return write(stream, value);
    }

    private static Func<InputStream, object, bool> Make(Type t) =>
        (Func<InputStream, object, bool>)typeof(BinarySerialize).GetMethod(nameof(Untyped),
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .MakeGenericMethod(t).Invoke(null, null)!;

    private static Func<InputStream, object, bool> Untyped<T>()
    {
        var w = Codec<T>.Write; // fails here for a type the writer cannot encode
        return (s, o) =>
        {
            int pos = s.Position, len = s.Length;
            if (w(s, (T)o)) return true;
            s.Position = pos;
            s.Length = len;
            return false;
        };
    }
}
