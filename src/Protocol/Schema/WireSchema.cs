/*
 * Reflects over the record classes to print their packet layout as text, and compares two such
 * texts. Write prints the shared header, then hands each type from Records to Describe, which
 * takes the direction from the catalogue and walks the fields. Field and Nested call each other to
 * expand nested types, passing the running offset by reference; it turns null once a width is
 * variable and stays null from there on. Diff sees only text and finds a line's record by its
 * heading in column one, so the indentation Describe and Field write matters to it. No state is
 * kept between calls.
 */
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Protocol.Schema;

/// <summary>
/// The layout of every wire record as text: per record its direction and ids from the catalogue, then its
/// fields in the order the serializer writes them, each with its wire type, its width and, while the
/// fields before it have fixed widths, its byte offset in the packet. Nested records are expanded in
/// place, list items under their list. A reordered, retyped or resized field changes this text.
/// </summary>
internal static class WireSchema
{
    /// <summary>
    /// Must equal the summed widths of tagNetCmd's fields, because Describe starts each record's
    /// own fields at this offset without measuring the header.
    /// </summary>
    private const int HeaderSize = 16;

    /// <summary>The records described: the catalogued ones and every other record this assembly declares.</summary>
    public static IReadOnlyList<Type> Records()
    {
        // An uncatalogued record is found only through this namespace and these name prefixes; one
        // named otherwise appears only if the catalogue lists it.
        var protocol = typeof(tagNetCmd).Assembly.GetTypes().Where(t =>
            t.IsSubclassOf(typeof(tagNetCmd)) && !t.IsAbstract && t.Namespace == "Protocol.Records"
            && (t.Name.StartsWith("tagNC_", StringComparison.Ordinal) || t.Name.StartsWith("tagNS_", StringComparison.Ordinal)
                || t.Name.StartsWith("tagNLS_", StringComparison.Ordinal)));
        // Distinct is needed because a type can be catalogued under several ids and also turn up
        // in the assembly scan. The ordinal sort keeps the order independent of culture and of
        // reflection.
        return [.. RecordCatalogue.Entries.Select(e => e.RecordType).Concat(protocol).Distinct().OrderBy(t => t.Name, StringComparer.Ordinal)];
    }

    public static string Write()
    {
        var sb = new StringBuilder();
        sb.Append("# The wire layout of every record of the game connection, generated from the record catalogue and\n");
        sb.Append("# the record classes. Offsets are bytes from the start of the packet; \"@?\" follows a field of\n");
        sb.Append("# variable width. Regenerate with UPDATE_WIRE_SCHEMA=1 (WireSchemaTests) and review the diff.\n\n");

        sb.Append("header tagNetCmd, first in every record\n");
        int? at = 0;
        // GetFields promises no order, so the metadata token is used to put the fields in
        // declaration order.
        foreach (var f in typeof(tagNetCmd).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
            Field(sb, f, f.GetValue(new tagNetCmd()), 1, ref at, Direction.Both, []);
        sb.Append('\n');

        foreach (var t in Records()) Describe(sb, t);
        return sb.ToString();
    }

    /// <summary>One record's block: its heading line, its fields, its total length, and an empty line.</summary>
    public static void Describe(StringBuilder sb, Type t)
    {
        var entries = RecordCatalogue.Entries.Where(e => e.RecordType == t).ToList();
        // The empty case has to be tested first: All is true for an empty list, so an uncatalogued
        // record would otherwise count as Sent.
        var dir = entries.Count == 0 ? Direction.Both
            : entries.All(e => e.Direction == RecordDirection.ClientToServer) ? Direction.Sent
            : entries.All(e => e.Direction == RecordDirection.ServerToClient) ? Direction.Received : Direction.Both;
        sb.Append(t.Name);
        if (entries.Count == 0) sb.Append("  not used by the client");
        foreach (var g in entries.GroupBy(e => e.Direction))
        {
            sb.Append(g.Key == RecordDirection.ClientToServer ? "  client -> server " : "  server -> client ");
            sb.Append(string.Join(", ", g.Select(e => e.IdName + " " + e.Id)));
        }
        sb.Append('\n');
        int? at = HeaderSize;
        // A live instance is needed because an array's length is not part of its type; it is read
        // from what the field initializers created.
        var sample = Activator.CreateInstance(t)!;
        // Inherited header fields are dropped here, since Write lists them once and HeaderSize
        // already accounts for them.
        var own = CodecBuilder.Fields(t).Where(f => f.DeclaringType != typeof(tagNetCmd)).ToList();
        if (own.Count == 0) sb.Append("  (the header alone)\n");
        foreach (var f in own) Field(sb, f, f.GetValue(sample), 1, ref at, dir, [t]);
        sb.Append(at is { } end ? $"  = {end} bytes\n\n" : "  = variable length\n\n");
    }

    /// <summary>How fixed arrays are framed: received ones carry no count, sent ones an int32 count first.</summary>
    private enum Direction { Sent, Received, Both }

    /// <summary>
    /// Writes one field and moves the offset past it. The order of the tests matters: string,
    /// arrays and List&lt;&gt; are classes too, and byte[] is an array, so each special form must
    /// be caught before the general one.
    /// </summary>
    private static void Field(StringBuilder sb, FieldInfo f, object? sample, int depth, ref int? at, Direction dir, HashSet<Type> path)
    {
        var t = f.FieldType;
        var pad = new string(' ', depth * 2);
        string offset = at is { } o ? "@" + o : "@?";
        string readOnly = f.IsInitOnly ? ", readonly: written, never read" : "";
        if (Scalar(t) is { } scalar)
        {
            sb.Append($"{pad}{offset} {f.Name}: {scalar.Name} ({Width(scalar.Width)}{readOnly})\n");
            at = scalar.Width is { } w ? at + w : null;
            return;
        }
        if (t == typeof(byte[]))
        {
            sb.Append($"{pad}{offset} {f.Name}: bytes (int32 length, then the bytes{readOnly})\n");
            at = null;
            return;
        }
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            // A null sample or a null array field is described as having 0 entries.
            int n = (sample as Array)?.Length ?? 0;
            string framing = dir switch
            {
                Direction.Received => "exactly " + n + ", no count",
                Direction.Sent => "int32 count, then " + n,
                _ => "exactly " + n + " received, int32 count first when sent",
            };
            var es = Scalar(e);
            sb.Append($"{pad}{offset} {f.Name}: {(es?.Name ?? e.Name)}[{n}] ({framing}{readOnly})\n");
            // The count takes 4 bytes only when sent, so a record going both ways has no single
            // offset after an array. For a short[6] at offset 20, the next field is at 24 + 12 =
            // 36 when sent and at 20 + 12 = 32 when received.
            if (dir == Direction.Both) at = null;
            else if (dir == Direction.Sent) at += 4;
            if (es != null) at = es.Value.Width is { } w ? at + w * n : null;
            else
            {
                // Measures one item from 0, then multiplies: three items of 14 bytes advance the
                // packet offset by 42. An item of variable width makes the packet offset unknown
                // too.
                int? local = 0;
                Nested(sb, e, NewOrNull(e), depth + 1, ref local, dir, path, "each of the " + n);
                at = local is { } w2 ? at + w2 * n : null;
            }
            return;
        }
        if (MapTypes(t) is { } kv)
        {
            sb.Append($"{pad}{offset} {f.Name}: map of {TypeName(kv[0])} to {TypeName(kv[1])} "
                + $"(int32 count of keys and values, then key, value pairs{readOnly})\n");
            at = null;
            return;
        }
        if (Sequence(t) is { } item2)
        {
            sb.Append($"{pad}{offset} {f.Name}: list of {TypeName(item2)} (int32 count, then the items{readOnly})\n");
            at = null;
            // Scalars and byte arrays have no fields to expand. The item's own offset is
            // discarded, as the list has already made the packet offset unknown.
            if (Scalar(item2) == null && item2 != typeof(byte[]))
            {
                int? local = 0;
                Nested(sb, item2, NewOrNull(item2), depth + 1, ref local, dir, path, "each item");
            }
            return;
        }
        if (t.IsClass)
        {
            sb.Append($"{pad}{offset} {f.Name}: {t.Name}{(readOnly.Length > 0 ? " (" + readOnly[2..] + ")" : "")}\n");
            // The packet offset itself is passed on, so an inline object's fields continue the
            // numbering of the record around it.
            Nested(sb, t, sample ?? NewOrNull(t), depth + 1, ref at, dir, path, null);
            return;
        }
        // An unsupported type stops the whole text instead of leaving a field out unnoticed.
        throw new NotSupportedException($"{f.DeclaringType?.Name}.{f.Name}: {t.FullName} has no wire form");
    }

    private static void Nested(StringBuilder sb, Type t, object? sample, int depth, ref int? at, Direction dir, HashSet<Type> path, string? label)
    {
        var pad = new string(' ', depth * 2);
        if (label != null) sb.Append($"{pad}{label} ({t.Name}, offsets from the item's start):\n");
        // The path holds only the types now being expanded, which ends the recursion on a
        // self-containing type. Returning before the try leaves the outer call's entry in place,
        // and the finally lets the same type be expanded again in a sibling field.
        if (!path.Add(t))
        {
            sb.Append($"{pad}(contains itself)\n");
            at = null;
            return;
        }
        try
        {
            int inner = label != null ? depth + 1 : depth;
            foreach (var f in CodecBuilder.Fields(t)) Field(sb, f, sample == null ? null : f.GetValue(sample), inner, ref at, dir, path);
        }
        finally { path.Remove(t); }
    }

    /// <summary>
    /// Null for types that cannot be built without arguments; Nested then passes null samples down.
    /// </summary>
    private static object? NewOrNull(Type t) =>
        t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t) : null;

    private static (string Name, int? Width)? Scalar(Type t)
    {
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            var (name, width) = u == typeof(byte) ? ("byte", 1) : u == typeof(short) ? ("int16", 2) : u == typeof(int) ? ("int32", 4) : ("int64", 8);
            return (t.Name + " as " + name, width);
        }
        if (t == typeof(bool)) return ("bool", 1);
        if (t == typeof(byte)) return ("byte", 1);
        if (t == typeof(short)) return ("int16", 2);
        if (t == typeof(ushort)) return ("uint16", 2);
        if (t == typeof(int)) return ("int32", 4);
        if (t == typeof(uint)) return ("uint32", 4);
        if (t == typeof(float)) return ("float32", 4);
        if (t == typeof(long)) return ("int64", 8);
        if (t == typeof(ulong)) return ("uint64", 8);
        if (t == typeof(double)) return ("float64", 8);
        if (t == typeof(DateTime)) return ("time as int64 ticks", 8);
        if (t == typeof(Vector3)) return ("vec3 as 3 float32", 12);
        if (t == typeof(string)) return ("text as uint16 byte count, then UTF-16LE", null);
        return null;
    }

    private static string Width(int? w) => w is { } n ? n + (n == 1 ? " byte" : " bytes") : "variable";

    /// <summary>
    /// Keeps the first word of the scalar's name, so "vec3 as 3 float32" becomes "vec3" and an enum
    /// keeps its type name.
    /// </summary>
    private static string TypeName(Type t) => Scalar(t)?.Name.Split(' ')[0] ?? t.Name;

    private static Type? Sequence(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(List<>) || g == typeof(HashSet<>) || g == typeof(IList<>) || g == typeof(ISet<>)
            || g == typeof(ICollection<>) || g == typeof(IEnumerable<>) || g == typeof(IReadOnlyList<>)
            ? t.GetGenericArguments()[0] : null;
    }

    private static Type[]? MapTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) ? t.GetGenericArguments() : null;
    }

    /// <summary>
    /// The changed lines of <paramref name="actual"/> against <paramref name="expected"/>, "-" for lines gone
    /// and "+" for lines new, each hunk under the record it falls in.
    /// </summary>
    public static string Diff(string expected, string actual, int maxLines = 200)
    {
        // Line endings are unified so that a text stored with CRLF does not differ on every line.
        var a = expected.ReplaceLineEndings("\n").Split('\n');
        var b = actual.ReplaceLineEndings("\n").Split('\n');
        int start = 0;
        while (start < a.Length && start < b.Length && a[start] == b[start]) start++;
        int endA = a.Length, endB = b.Length;
        // The suffix may not run into the matched prefix. For one line "x" against two, the prefix
        // takes the first, and the second is left to be reported as new.
        while (endA > start && endB > start && a[endA - 1] == b[endB - 1]) { endA--; endB--; }
        int n = endA - start, m = endB - start;
        // Longest common subsequence of the differing middle; changes are local, so it stays small.
        var lcs = new int[n + 1, m + 1];
        // Each cell holds the common length of the two tails starting at i and j, so it is filled
        // from the end; the extra row and column stay 0 for empty tails.
        for (int i = n - 1; i >= 0; i--)
            for (int j = m - 1; j >= 0; j--)
                lcs[i, j] = a[start + i] == b[start + j] ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        var sb = new StringBuilder();
        int lines = 0;
        string? record = null;
        void Emit(char sign, string line, int indexInActual)
        {
            // A removed line has no index in the actual text, so the line now at its position
            // decides the record; the index is clamped because it can lie just past the end.
            var owner = RecordOf(b, Math.Min(indexInActual, b.Length - 1));
            if (owner != record) { record = owner; sb.Append("@@ ").Append(owner).Append('\n'); }
            // Counting continues past the limit so the closing line can give the rest: 205 changes
            // with a limit of 200 leave 5.
            if (lines++ < maxLines) sb.Append(sign).Append(' ').Append(line).Append('\n');
        }
        int x = 0, y = 0;
        while (x < n || y < m)
        {
            if (x < n && y < m && a[start + x] == b[start + y]) { x++; y++; }
            else if (x < n && (y == m || lcs[x + 1, y] >= lcs[x, y + 1])) { Emit('-', a[start + x], start + y); x++; }
            else { Emit('+', b[start + y], start + y); y++; }
        }
        if (lines > maxLines) sb.Append($"... and {lines - maxLines} more changed lines\n");
        return sb.ToString();
    }

    /// <summary>The record heading the block that line <paramref name="i"/> belongs to.</summary>
    private static string RecordOf(string[] lines, int i)
    {
        for (; i >= 0; i--)
            if (lines[i].Length > 0 && lines[i][0] != ' ' && lines[i][0] != '#') return lines[i];
        return "(top)";
    }
}
