using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Core;

namespace Protocol.Codec;

internal static class CodecBuilder
{
    /// <summary>
    /// Start of the message for a type that has no reader; the type's short name is appended.
    /// </summary>
    internal const string ReadUnknownType = "Deserialize 未定义的类型：";
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, int> MinSizeCache = new();
    /// <summary>
    /// Guards both caches, since a plain Dictionary must not be read while another thread writes
    /// it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Public instance fields, the base record's first, each level in declaration order. The compiler emits
    /// field definitions in source order, so their metadata tokens give that order; the order in which
    /// reflection happens to list fields is not relied upon.
    /// </summary>
    public static FieldInfo[] Fields(Type t)
    {
        lock (Gate)
        {
            // The cached array itself is handed out, so callers must not change its elements.
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var chain = new List<Type>();
            // Collects from the derived type up to the root and then reverses: for C deriving from
            // B deriving from A the list is C, B, A and becomes A, B, C. DeclaredOnly below keeps
            // inherited fields from being listed again at each level.
            for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Add(x);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var level in chain)
                list.AddRange(level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .OrderBy(fi => fi.MetadataToken));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>The fewest bytes a value of the type takes on the wire; bounds received counts.</summary>
    public static int MinSize(Type t) => MinSize(t, 0);

    private static int MinSize(Type t, int depth)
    {
        // Ends the descent for a class whose fields lead back to itself; levels beyond 16 add
        // nothing.
        if (depth > 16) return 0;
        lock (Gate) if (MinSizeCache.TryGetValue(t, out var m)) return m;
        int size;
        // A class is the sum of its fields: an int, a string and a Vector3 give 4 + 2 + 12 = 18.
        // The collection tests must come before IsClass, because List and Dictionary are classes
        // too and would otherwise be measured by their own public fields.
        if (t.IsEnum) size = EnumWidth(t);
        else if (t == typeof(bool) || t == typeof(byte)) size = 1;
        else if (t == typeof(short) || t == typeof(ushort)) size = 2;
        else if (t == typeof(int) || t == typeof(uint) || t == typeof(float)) size = 4;
        else if (t == typeof(long) || t == typeof(ulong) || t == typeof(double) || t == typeof(DateTime)) size = 8;
        else if (t == typeof(string)) size = 2;
        else if (t == typeof(Vector3)) size = 12;
        else if (t.IsArray) size = t == typeof(byte[]) ? 4 : 0;
        else if (SequenceElement(t) != null || MapTypes(t) != null) size = 4;
        else if (t.IsClass) size = Fields(t).Sum(f => MinSize(f.FieldType, depth + 1));
        else size = 0;
        // The gate is released while the size is worked out, so two threads may compute the same
        // type at once; the later store replaces the earlier.
        lock (Gate) MinSizeCache[t] = size;
        return size;
    }

    /// <summary>
    /// Only byte, short and int enums keep their own width. Others travel as a long, so an enum
    /// over ushort takes 8 bytes although a plain ushort field takes 2. The conversions in
    /// PutFixed, GetFixed, WriteScalar and ReadScalar follow the same split.
    /// </summary>
    private static int EnumWidth(Type t)
    {
        var u = Enum.GetUnderlyingType(t);
        return u == typeof(byte) ? 1 : u == typeof(short) ? 2 : u == typeof(int) ? 4 : 8;
    }

    /// <summary>
    /// Matches the exact generic definition, so a class derived from List&lt;T&gt; is not a
    /// sequence here and is treated as a record.
    /// </summary>
    private static Type? SequenceElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if (g == typeof(List<>) || g == typeof(HashSet<>) || g == typeof(IList<>) || g == typeof(ISet<>)
            || g == typeof(ICollection<>) || g == typeof(IEnumerable<>) || g == typeof(IReadOnlyList<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static Type[]? MapTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) ? t.GetGenericArguments() : null;
    }

    // ---------------------------------------------------------------- writing

    public static WriteFn<T> BuildWriter<T>()
    {
        var t = typeof(T);
        var s = Expression.Parameter(typeof(InputStream), "s");
        var v = Expression.Parameter(t, "v");
        Expression body;
        // The order of the tests matters: string, arrays, List and Dictionary are all classes, and
        // would be taken for records if IsClass were asked first. The byte[] test likewise has to
        // precede the general array test.
        if (IsScalar(t)) body = WriteScalar(s, v);
        else if (t == typeof(byte[])) return (WriteFn<T>)(object)(WriteFn<byte[]>)CollectionCodec.WriteBytes;
        else if (t.IsArray) return Generic<WriteFn<T>>(nameof(CollectionCodec.ArrayWriter), t.GetElementType()!);
        else if (MapTypes(t) is { } kv) return Generic<WriteFn<T>>(nameof(CollectionCodec.MapWriter), t, kv[0], kv[1]);
        else if (SequenceElement(t) is { } e) return Generic<WriteFn<T>>(nameof(CollectionCodec.SequenceWriter), t, e);
        else if (t.IsClass)
        {
            var building = t_building ??= new();
            // Marks the type before its fields are visited, so a field leading back to it is bound
            // lazily by NestedCodec. The finally clears the mark even when an unsupported field
            // throws; otherwise later builds on this thread would still take the type as under
            // construction.
            building.Add((t, "Write"));
            try { body = WriteRecord(s, v); }
            finally { building.Remove((t, "Write")); }
        }
        else throw new NotSupportedException("Serialize: unsupported field type " + t.FullName);
        return Expression.Lambda<WriteFn<T>>(body, s, v).Compile();
    }

    /// <summary>
    /// The fields of a record in order. Each run of fixed-width fields reserves its bytes with one bounds
    /// check and stores them straight into the buffer; texts and nested values go through their writers.
    /// </summary>
    private static Expression WriteRecord(ParameterExpression s, Expression v)
    {
        var ret = Expression.Label(typeof(bool), "done");
        var at = Expression.Variable(typeof(int), "at");
        var buf = Expression.Variable(typeof(byte[]), "buf");
        var steps = new List<Expression>
        {
            Expression.IfThen(Expression.Equal(v, Expression.Constant(null, v.Type)), Expression.Return(ret, Expression.Constant(true))),
        };
        var fields = Fields(v.Type);
        for (int i = 0; i < fields.Length;)
        {
            int width = FixedWidth(fields[i].FieldType);
            if (width == 0)
            {
                var f = Expression.Field(v, fields[i++]);
                steps.Add(Expression.IfThen(Expression.Not(WriteField(s, f)), Expression.Return(ret, Expression.Constant(false))));
                continue;
            }
            // A run: reserve its bytes, then store each field at its offset.
            int start = i, total = 0;
            for (; i < fields.Length && FixedWidth(fields[i].FieldType) is > 0 and var w; i++) total += w;
            var reserve = typeof(InputStream).GetMethod(nameof(InputStream.Reserve), BindingFlags.Instance | BindingFlags.NonPublic)!;
            steps.Add(Expression.Assign(at, Expression.Call(s, reserve, Expression.Constant(total))));
            steps.Add(Expression.IfThen(Expression.LessThan(at, Expression.Constant(0)), Expression.Return(ret, Expression.Constant(false))));
            steps.Add(Expression.Assign(buf, Expression.Property(s, nameof(InputStream.Buffer))));
            int offset = 0;
            for (int k = start; k < i; k++)
            {
                var f = Expression.Field(v, fields[k]);
                steps.AddRange(PutFixed(buf, at, offset, f));
                offset += FixedWidth(fields[k].FieldType);
            }
        }
        steps.Add(Expression.Label(ret, Expression.Constant(true)));
        return Expression.Block([at, buf], steps);
    }

    /// <summary>Bytes a fixed-width scalar takes on the wire; 0 for texts, records and collections.</summary>
    private static int FixedWidth(Type t)
    {
        // Must return the exact number of bytes PutFixed stores and GetFixed loads, since the
        // offsets within a run are sums of these widths. A result of 0 sends the field down the
        // one-by-one path.
        if (t.IsEnum) return EnumWidth(t);
        if (t == typeof(bool) || t == typeof(byte)) return 1;
        if (t == typeof(short) || t == typeof(ushort)) return 2;
        if (t == typeof(int) || t == typeof(uint) || t == typeof(float)) return 4;
        if (t == typeof(long) || t == typeof(ulong) || t == typeof(double) || t == typeof(DateTime)) return 8;
        if (t == typeof(Vector3)) return 12;
        return 0;
    }

    private static IEnumerable<Expression> PutFixed(ParameterExpression buf, ParameterExpression at, int offset, Expression value)
    {
        var t = value.Type;
        if (t == typeof(Vector3))
        {
            yield return Put(buf, at, offset, Expression.Field(value, "X"));
            yield return Put(buf, at, offset + 4, Expression.Field(value, "Y"));
            yield return Put(buf, at, offset + 8, Expression.Field(value, "Z"));
            yield break;
        }
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            var w = u == typeof(byte) || u == typeof(short) || u == typeof(int) ? u : typeof(long);
            // Goes through the underlying type first and then widens. The conversion is unchecked,
            // so a ulong value above the long range keeps its bits and is restored by the reverse
            // conversion.
            value = Expression.Convert(Expression.Convert(value, u), w);
        }
        else if (t == typeof(DateTime)) value = Expression.Property(value, nameof(DateTime.Ticks));
        yield return Put(buf, at, offset, value);
    }

    /// <summary>
    /// The overload is chosen by the value's static type, so enums and DateTime must already be
    /// converted to a primitive here.
    /// </summary>
    private static Expression Put(ParameterExpression buf, ParameterExpression at, int offset, Expression value) =>
        Expression.Call(typeof(WireBytes).GetMethod(nameof(WireBytes.Put), [typeof(byte[]), typeof(int), value.Type])!,
            buf, offset == 0 ? at : Expression.Add(at, Expression.Constant(offset)), value);

    /// <summary>
    /// The factories are static, generic and without parameters; calling one returns the finished
    /// delegate. The number and order of args must match the factory's type parameters.
    /// </summary>
    private static TDelegate Generic<TDelegate>(string name, params Type[] args) =>
        (TDelegate)typeof(CollectionCodec).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!
            .MakeGenericMethod(args).Invoke(null, null)!;

    /// <summary>
    /// A new scalar type must also be added to FixedWidth, MinSize and ReadScalar, and needs
    /// matching methods on the streams and on WireBytes.
    /// </summary>
    private static bool IsScalar(Type t) =>
        t.IsEnum || t == typeof(bool) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int)
        || t == typeof(uint) || t == typeof(float) || t == typeof(long) || t == typeof(ulong) || t == typeof(double)
        || t == typeof(DateTime) || t == typeof(string) || t == typeof(Vector3);

    private static Expression WriteField(ParameterExpression s, Expression value)
    {
        var t = value.Type;
        if (IsScalar(t)) return WriteScalar(s, value);
        // Rejected before the null comparison below, because a null constant cannot be made for a
        // non-nullable value type. This covers decimal, sbyte and plain structs, for example.
        if (t.IsValueType) throw new NotSupportedException("Serialize: unsupported field type " + t.FullName);
        return Expression.OrElse(Expression.Equal(value, Expression.Constant(null, t)),
            Expression.Invoke(NestedCodec(t, "Write"), s, value));
    }

    /// <summary>
    /// Has no initializer, because one would run for a single thread only; each user creates the
    /// set on demand.
    /// </summary>
    [ThreadStatic] private static HashSet<(Type, string)>? t_building;

    /// <summary>
    /// The nested type's codec as a constant, built now (so an unsupported type fails when the outer codec
    /// is made); a type that contains itself reads its codec lazily instead.
    /// </summary>
    private static Expression NestedCodec(Type t, string which)
    {
        var prop = typeof(RecordCodec<>).MakeGenericType(t).GetProperty(which)!;
        var building = t_building ??= new();
        // A mark already present means this thread is still building that codec, so its value
        // cannot be fetched yet. The emitted property access runs at call time instead. With A
        // holding B and B holding A, building A embeds B's codec as a constant, while B's codec
        // looks A's up on each call.
        if (!building.Add((t, which))) return Expression.Property(null, prop);
        try
        {
            object codec;
            // Reflection wraps what the getter throws; one layer is taken off so the caller sees
            // the underlying exception.
            try { codec = prop.GetValue(null)!; }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
            return Expression.Constant(codec, prop.PropertyType);
        }
        finally { building.Remove((t, which)); }
    }

    /// <summary>
    /// Within a record only texts come this way, as fixed-width fields are stored by PutFixed; the
    /// other branches serve a codec whose whole type is a scalar.
    /// </summary>
    private static Expression WriteScalar(ParameterExpression s, Expression value)
    {
        var t = value.Type;
        if (t == typeof(string))
            return Expression.OrElse(Expression.Equal(value, Expression.Constant(null, t)), CallWrite(s, value));
        // AndAlso stops at the first component that does not fit, and X, Y, Z is the order
        // PutFixed uses.
        if (t == typeof(Vector3))
            return Expression.AndAlso(CallWrite(s, Expression.Field(value, "X")),
                Expression.AndAlso(CallWrite(s, Expression.Field(value, "Y")), CallWrite(s, Expression.Field(value, "Z"))));
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            var w = u == typeof(byte) || u == typeof(short) || u == typeof(int) ? u : typeof(long);
            return CallWrite(s, Expression.Convert(Expression.Convert(value, u), w));
        }
        return CallWrite(s, value);
    }

    private static Expression CallWrite(ParameterExpression s, Expression value) =>
        Expression.Call(s, typeof(InputStream).GetMethod(nameof(InputStream.Write), [value.Type])!, value);

    // ---------------------------------------------------------------- reading

    public static ReadFn<T> BuildReader<T>()
    {
        var t = typeof(T);
        var s = Expression.Parameter(typeof(OutputStream), "s");
        // Scalar and record readers ignore this parameter and return a new value; it is there
        // because the delegate type, shared with the collection readers, has it.
        var existing = Expression.Parameter(t, "existing");
        Expression body;
        if (IsScalar(t)) body = ReadScalar(s, t);
        else if (t == typeof(byte[])) return (ReadFn<T>)(object)(ReadFn<byte[]?>)CollectionCodec.ReadBytes;
        else if (t.IsArray) return Generic<ReadFn<T>>(nameof(CollectionCodec.ArrayReader), t.GetElementType()!);
        else if (MapTypes(t) is { } kv)
        {
            if (t.IsInterface) return Fail<T>("Deserialize: an interface collection cannot be made: " + t.Name);
            // Interfaces are ruled out above, so the type is Dictionary itself and key and value
            // describe it fully. The sequence factory also needs the type, which may be a List or
            // a HashSet.
            return Generic<ReadFn<T>>(nameof(CollectionCodec.MapReader), kv[0], kv[1]);
        }
        else if (SequenceElement(t) is { } e)
        {
            if (t.IsInterface) return Fail<T>("Deserialize: an interface collection cannot be made: " + t.Name);
            return Generic<ReadFn<T>>(nameof(CollectionCodec.SequenceReader), t, e);
        }
        else if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var building = t_building ??= new();
            building.Add((t, "Read"));
            try { body = ReadRecord(s, t); }
            finally { building.Remove((t, "Read")); }
        }
        else return Fail<T>(ReadUnknownType + t.Name);
        return Expression.Lambda<ReadFn<T>>(body, s, existing).Compile();
    }

    /// <summary>
    /// A reader that fills the record it is handed (a fresh one when handed none) instead of making
    /// one: every field is written, so nothing of the last packet is left. Nested records are still
    /// read fresh. Only plain records have one; any other type reads as <see cref="BuildReader{T}"/>.
    /// </summary>
    public static ReadFn<T> BuildReaderInto<T>()
    {
        var t = typeof(T);
        if (IsScalar(t) || !t.IsClass || t.IsAbstract || t.IsArray || t.GetConstructor(Type.EmptyTypes) == null
            || MapTypes(t) != null || SequenceElement(t) != null)
            return RecordCodec<T>.Read;
        var s = Expression.Parameter(typeof(OutputStream), "s");
        var existing = Expression.Parameter(t, "existing");
        var building = t_building ??= new();
        building.Add((t, "ReadInto"));
        try { return Expression.Lambda<ReadFn<T>>(ReadRecord(s, t, existing), s, existing).Compile(); }
        finally { building.Remove((t, "ReadInto")); }
    }

    /// <summary>
    /// A fresh record read field by field. Each run of fixed-width fields that lies wholly within the
    /// readable bytes is taken with one bounds check and read straight from the buffer; a run that does
    /// not is read field by field, so a short packet still yields its leading fields and zeros after.
    /// </summary>
    private static Expression ReadRecord(ParameterExpression s, Type t, ParameterExpression? into = null)
    {
        var r = Expression.Variable(t, "r");
        var at = Expression.Variable(typeof(int), "at");
        var buf = Expression.Variable(typeof(byte[]), "buf");
        var steps = new List<Expression> { Expression.Assign(r, into is null ? Expression.New(t) : Expression.Coalesce(into, Expression.New(t))) };
        var fields = Fields(t).Where(f => !f.IsInitOnly).ToArray();
        for (int i = 0; i < fields.Length;)
        {
            if (FixedWidth(fields[i].FieldType) == 0)
            {
                var f = Expression.Field(r, fields[i++]);
                steps.Add(Expression.Assign(f, ReadField(s, f)));
                continue;
            }
            int start = i, total = 0;
            for (; i < fields.Length && FixedWidth(fields[i].FieldType) is > 0 and var w; i++) total += w;
            var fast = new List<Expression> { Expression.Assign(buf, Expression.Property(s, nameof(OutputStream.Buffer))) };
            var slow = new List<Expression>();
            int offset = 0;
            for (int k = start; k < i; k++)
            {
                var f = Expression.Field(r, fields[k]);
                fast.Add(Expression.Assign(f, GetFixed(buf, at, offset, f.Type)));
                slow.Add(Expression.Assign(f, ReadScalar(s, f.Type)));
                offset += FixedWidth(f.Type);
            }
            var takeRun = typeof(OutputStream).GetMethod(nameof(OutputStream.TakeRun), BindingFlags.Instance | BindingFlags.NonPublic)!;
            steps.Add(Expression.Assign(at, Expression.Call(s, takeRun, Expression.Constant(total))));
            steps.Add(Expression.IfThenElse(Expression.GreaterThanOrEqual(at, Expression.Constant(0)), Expression.Block(fast), Expression.Block(slow)));
        }
        steps.Add(r);
        return Expression.Block([r, at, buf], steps);
    }

    private static Expression GetFixed(ParameterExpression buf, ParameterExpression at, int offset, Type t)
    {
        Expression Get(Type raw, int o) =>
            Expression.Call(typeof(WireBytes).GetMethod("Get" + raw.Name, [typeof(byte[]), typeof(int)])!,
                buf, o == 0 ? at : Expression.Add(at, Expression.Constant(o)));
        if (t == typeof(Vector3))
            return Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!,
                Get(typeof(float), offset), Get(typeof(float), offset + 4), Get(typeof(float), offset + 8));
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            var raw = u == typeof(byte) || u == typeof(short) || u == typeof(int) ? u : typeof(long);
            return Expression.Convert(Expression.Convert(Get(raw, offset), u), t);
        }
        if (t == typeof(DateTime))
            return Expression.Call(
                typeof(OutputStream).GetMethod(nameof(OutputStream.ToDateTime), BindingFlags.Static | BindingFlags.NonPublic)!, Get(typeof(long), offset));
        return Get(t, offset);
    }

    /// <summary>
    /// Unlike the writer, which throws while being built, an unsupported type gets a reader that
    /// throws only when called. A type can therefore be written, or sit in a record whose codec
    /// builds, without being readable.
    /// </summary>
    private static ReadFn<T> Fail<T>(string message) => (_, _) => throw new NotSupportedException(message);

    private static Expression ReadField(ParameterExpression s, Expression current)
    {
        var t = current.Type;
        if (IsScalar(t)) return ReadScalar(s, t);
        return Expression.Invoke(NestedCodec(t, "Read"), s, current);
    }

    private static Expression ReadScalar(ParameterExpression s, Type t)
    {
        if (t == typeof(Vector3))
            return Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!,
                CallRead(s, "ReadFloat"), CallRead(s, "ReadFloat"), CallRead(s, "ReadFloat"));
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            Expression raw = u == typeof(byte) ? CallRead(s, "ReadByte")
                : u == typeof(short) ? CallRead(s, "ReadInt16")
                : u == typeof(int) ? CallRead(s, "ReadInt32")
                : CallRead(s, "ReadInt64");
            // Narrowing is unchecked: for an enum over ushort, a received 65537 becomes 1.
            return Expression.Convert(Expression.Convert(raw, u), t);
        }
        // The last arm takes whatever is left, which is only string as long as every other scalar
        // has its own arm.
        string name = t == typeof(bool) ? "ReadBool" : t == typeof(byte) ? "ReadByte" : t == typeof(short) ? "ReadInt16"
            : t == typeof(ushort) ? "ReadUInt16" : t == typeof(int) ? "ReadInt32" : t == typeof(uint) ? "ReadUInt32"
            : t == typeof(float) ? "ReadFloat" : t == typeof(long) ? "ReadInt64" : t == typeof(ulong) ? "ReadUInt64"
            : t == typeof(double) ? "ReadDouble" : t == typeof(DateTime) ? "ReadDateTime" : "ReadString";
        return CallRead(s, name);
    }

    private static Expression CallRead(ParameterExpression s, string name) =>
        Expression.Call(s, typeof(OutputStream).GetMethod(name, Type.EmptyTypes)!);

    /// <summary>Logs a received element count that the packet's remaining bytes cannot hold.</summary>
    internal static void LogClampedCount(Type t, int declared, int allowed) =>
        Log.Write(LogLevel.Warning, string.Format("Deserialize: {0} count {1} exceeds what the packet holds ({2}); reading {2}",
            t.Name, declared, allowed), null);
}
