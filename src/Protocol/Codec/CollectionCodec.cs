/*
 * Builds the delegates that move arrays, lists, sets and maps to and from a packet, and handles
 * byte arrays directly. Each factory picks up the element's reader or writer from RecordCodec when
 * it runs and returns a closure that reuses it on later calls. The stream names run opposite to
 * their use: InputStream is written and OutputStream is read. Writers put a 32-bit count before
 * the elements and return false at the first value that does not fit, leaving earlier bytes in the
 * buffer. List, set and map readers pass the received count through Bound before allocating or
 * looping.
 */
namespace Protocol.Codec;

/// <summary>Encoders and decoders of counted sequences, maps and arrays, one generic instance per element type.</summary>
internal static class CollectionCodec
{
    /// <summary>
    /// Cuts a received count to what the unread bytes could hold, so a bad count cannot force a
    /// huge allocation or a long loop. With 10 bytes left and a minimum of 4 per element, a
    /// declared 5 is logged and becomes 2; zero or a negative count gives 0.
    /// </summary>
    private static int Bound(OutputStream s, int declared, int minElement, Type owner)
    {
        if (declared <= 0) return 0;
        int allowed = s.Remaining / Math.Max(1, minElement);
        if (declared <= allowed) return declared;
        CodecBuilder.LogClampedCount(owner, declared, allowed);
        return allowed;
    }

    // ------------------------------------------------------------ byte arrays

    public static bool WriteBytes(InputStream s, byte[] v)
    {
        if (v == null) return true;
        // Room for the count and the bytes is checked together, so a refusal leaves no count
        // without its data. In a 16-byte buffer, 10 bytes fit from position 2 at the latest.
        if (s.Position > s.Buffer.Length - 4 - v.Length) return false;
        return s.Write(v.Length) && s.Write(v.AsSpan());
    }

    /// <summary>
    /// The count is consumed even when the bytes are not: a negative count, or one beyond the
    /// readable length, gives null with Position just after it. The existing array is ignored.
    /// </summary>
    public static byte[]? ReadBytes(OutputStream s, byte[]? existing) => s.ReadBytes(s.ReadInt32());

    // ------------------------------------------------------------ other arrays

    public static WriteFn<E[]> ArrayWriter<E>()
    {
        var w = RecordCodec<E>.Write;
        bool nullable = !typeof(E).IsValueType;
        return (s, a) =>
        {
            if (a == null) return true;
            int present = a.Length;
            // Null references are left out of both the count and the data, and the two loops must
            // skip alike: { a, null, b } is sent as 2, a, b.
            if (nullable) { present = 0; foreach (var x in a) if (x != null) present++; }
            if (!s.Write(present)) return false;
            foreach (var x in a)
                if ((!nullable || x != null) && !w(s, x)) return false;
            return true;
        };
    }

    /// <summary>Received fixed arrays carry no count: exactly as many elements as the record's constructor made.</summary>
    public static ReadFn<E[]?> ArrayReader<E>()
    {
        var r = RecordCodec<E>.Read;
        return (s, existing) =>
        {
            // The existing array supplies the length, so without one nothing is read. This does
            // not mirror ArrayWriter, which does send a count.
            if (existing == null || existing.Length == 0) return null;
            for (int i = 0; i < existing.Length; i++) existing[i] = r(s, existing[i]);
            return existing;
        };
    }

    // ------------------------------------------------------------ lists and sets

    public static WriteFn<TC> SequenceWriter<TC, E>() where TC : IEnumerable<E>
    {
        var w = RecordCodec<E>.Write;
        bool nullable = !typeof(E).IsValueType;
        if (typeof(TC) == typeof(List<E>))
        {
            WriteFn<List<E>> list = (s, l) =>
            {
                if (l == null) return true;
                int present = l.Count;
                if (nullable) { present = 0; for (int i = 0; i < l.Count; i++) if (l[i] != null) present++; }
                if (!s.Write(present)) return false;
                for (int i = 0; i < l.Count; i++)
                {
                    var x = l[i];
                    if ((!nullable || x != null) && !w(s, x)) return false;
                }
                return true;
            };
            // The compiler cannot relate TC to List<E>, so the delegate goes through object; the
            // exact type test above makes the cast succeed. A subclass of List<E> takes the
            // general path at the end.
            return (WriteFn<TC>)(object)list;
        }
        if (typeof(TC) == typeof(HashSet<E>))
        {
            WriteFn<HashSet<E>> set = (s, h) =>
            {
                if (h == null) return true;
                int present = h.Count;
                if (nullable) { present = 0; foreach (var x in h) if (x != null) present++; }
                if (!s.Write(present)) return false;
                foreach (var x in h)
                    if ((!nullable || x != null) && !w(s, x)) return false;
                return true;
            };
            return (WriteFn<TC>)(object)set;
        }
        // The sequence is enumerated twice, once to count and once to write, so it must yield the
        // same elements both times.
        return (s, c) =>
        {
            if (c == null) return true;
            int present = 0;
            foreach (var x in c) if (!nullable || x != null) present++;
            if (!s.Write(present)) return false;
            foreach (var x in c)
                if ((!nullable || x != null) && !w(s, x)) return false;
            return true;
        };
    }

    public static ReadFn<TC> SequenceReader<TC, E>() where TC : ICollection<E>
    {
        var r = RecordCodec<E>.Read;
        int min = CodecBuilder.MinSize(typeof(E));
        if (typeof(TC) == typeof(List<E>))
        {
            // The common case, added to directly rather than through the collection interface.
            ReadFn<List<E>> list = (s, _) =>
            {
                int n = Bound(s, s.ReadInt32(), min, typeof(TC));
                var l = new List<E>(n);
                for (int i = 0; i < n; i++)
                {
                    var x = r(s, default!);
                    // A null element is dropped after its read, so the list can end up shorter
                    // than n.
                    if (x != null) l.Add(x);
                }
                return l;
            };
            return (ReadFn<TC>)(object)list;
        }
        bool isSet = typeof(TC) == typeof(HashSet<E>);
        return (s, _) =>
        {
            int n = Bound(s, s.ReadInt32(), min, typeof(TC));
            // Any collection type other than List<E> and HashSet<E> needs a public parameterless
            // constructor, or this throws when a packet is read.
            ICollection<E> c = isSet ? new HashSet<E>(n) : Activator.CreateInstance<TC>();
            for (int i = 0; i < n; i++)
            {
                var x = r(s, default!);
                if (x != null) c.Add(x);
            }
            return (TC)c;
        };
    }

    // ------------------------------------------------------------ maps

    public static WriteFn<TM> MapWriter<TM, K, V>() where TM : IEnumerable<KeyValuePair<K, V>> where K : notnull
    {
        var wk = RecordCodec<K>.Write;
        var wv = RecordCodec<V>.Write;
        bool nk = !typeof(K).IsValueType, nv = !typeof(V).IsValueType;
        bool WriteOne(InputStream s, K k, V v) =>
            (nk && k == null || wk(s, k)) && (nv && v == null || wv(s, v));
        if (typeof(TM) == typeof(Dictionary<K, V>))
        {
            WriteFn<Dictionary<K, V>> dict = (s, d) =>
            {
                if (d == null) return true;
                // The count covers keys and values separately, so 3 entries are announced as 6;
                // MapReader halves it again.
                if (!s.Write(d.Count * 2)) return false;
                foreach (var kv in d) if (!WriteOne(s, kv.Key, kv.Value)) return false;
                return true;
            };
            return (WriteFn<TM>)(object)dict;
        }
        return (s, m) =>
        {
            if (m == null) return true;
            int n = 0;
            foreach (var _ in m) n++;
            if (!s.Write(n * 2)) return false;
            foreach (var kv in m) if (!WriteOne(s, kv.Key, kv.Value)) return false;
            return true;
        };
    }

    public static ReadFn<Dictionary<K, V>> MapReader<K, V>() where K : notnull
    {
        var rk = RecordCodec<K>.Read;
        var rv = RecordCodec<V>.Read;
        int min = Math.Max(1, CodecBuilder.MinSize(typeof(K)) + CodecBuilder.MinSize(typeof(V)));
        return (s, _) =>
        {
            int declared = s.ReadInt32();
            // The limit is in pairs. With declared 7, a pair minimum of 8 and 30 bytes left, 3
            // pairs are read and then the lone key; with 20 bytes left the count is cut to 2 and
            // the lone key is not looked for.
            int pairs = Bound(s, declared / 2, min, typeof(Dictionary<K, V>));
            var d = new Dictionary<K, V>(pairs);
            for (int i = 0; i < pairs; i++)
            {
                var k = rk(s, default!);
                var v = rv(s, default!);
                // Key and value have both been read by now, so dropping a null key keeps the
                // stream aligned. The indexer lets a repeated key overwrite the earlier value,
                // where Add would throw.
                if (k != null) d[k] = v;
            }
            // An odd count leaves one key without its value: read it and drop it.
            if ((declared & 1) == 1 && pairs == declared / 2) rk(s, default!);
            return d;
        };
    }
}
