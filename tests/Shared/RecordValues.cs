/*
 * Builds test records by reflection and compares two of them, with both directions walking the
 * field list from CodecBuilder.Fields. Fill creates an instance and asks Value for each field;
 * Value chooses by field type and round, and goes back to Fill for nested records. Diff descends
 * the same way and stops at the first mismatch. No state is kept here: random values come from the
 * caller's Random, so a seeded one makes a run repeatable.
 */
using System.Collections;
using System.Numerics;

namespace TestSupport;

/// <summary>
/// Fills records with generated values by their field lists and compares them field by field. The
/// extreme round gives every number its largest value (and every list a few entries), so a field read
/// in the wrong width or order cannot hide behind zeros.
/// </summary>
internal static class RecordValues
{
    public enum Round { Zero, Max, Min, Random }

    /// <summary>
    /// Needs a type with a parameterless constructor. The instance stays boxed as object, so
    /// SetValue also changes a struct in place.
    /// </summary>
    public static object Fill(Type t, Round round, Random rnd, int depth = 0)
    {
        var r = Activator.CreateInstance(t)!;
        foreach (var f in CodecBuilder.Fields(t))
        {
            var current = f.GetValue(r);
            f.SetValue(r, Value(f.FieldType, current, round, rnd, depth));
        }
        return r;
    }

    private static object? Value(Type t, object? current, Round round, Random rnd, int depth)
    {
        // Zero keeps whatever the constructor set, which may be null or a non-zero default.
        if (round == Round.Zero) return current;
        if (t.IsEnum)
        {
            // GetValues sorts by unsigned value, so a negative member comes last: for -1, 0 and 1,
            // Max gives -1.
            var values = Enum.GetValues(t);
            return round switch
            {
                Round.Max => values.GetValue(values.Length - 1),
                Round.Min => values.GetValue(0),
                _ => values.GetValue(rnd.Next(values.Length)),
            };
        }
        if (t == typeof(bool)) return round != Round.Min && (round == Round.Max || rnd.Next(2) == 1);
        // The random argument is evaluated in every round, so Max and Min also advance rnd.
        if (t == typeof(byte)) return Pick(round, byte.MaxValue, byte.MinValue, (byte)rnd.Next(256));
        // The upper bound of Next is exclusive, so the random value here stays below
        // short.MaxValue.
        if (t == typeof(short)) return Pick(round, short.MaxValue, short.MinValue, (short)rnd.Next(short.MinValue, short.MaxValue));
        if (t == typeof(ushort)) return Pick(round, ushort.MaxValue, ushort.MinValue, (ushort)rnd.Next(65536));
        if (t == typeof(int)) return Pick(round, int.MaxValue, int.MinValue, rnd.Next(int.MinValue, int.MaxValue));
        if (t == typeof(uint)) return Pick(round, uint.MaxValue, uint.MinValue, (uint)rnd.NextInt64(0, uint.MaxValue));
        if (t == typeof(long)) return Pick(round, long.MaxValue, long.MinValue, rnd.NextInt64(long.MinValue, long.MaxValue));
        if (t == typeof(ulong)) return Pick(round, ulong.MaxValue, ulong.MinValue, (ulong)rnd.NextInt64());
        if (t == typeof(float)) return Pick(round, float.MaxValue, float.MinValue, (float)(rnd.NextDouble() * 2e6 - 1e6));
        if (t == typeof(double)) return Pick(round, double.MaxValue, double.MinValue, rnd.NextDouble() * 2e12 - 1e12);
        // The reader maps the two outermost dates to the earliest one; the next ones in are kept.
        if (t == typeof(DateTime))
            return Pick(round, DateTime.MaxValue.AddTicks(-1), DateTime.MinValue.AddTicks(1), new DateTime(rnd.NextInt64(1, DateTime.MaxValue.Ticks - 1)));
        if (t == typeof(Vector3))
            return Pick(round, new Vector3(float.MaxValue, float.Epsilon, -1), new Vector3(float.MinValue, -0f, 1),
                new Vector3(rnd.Next(-500, 500), rnd.Next(-50, 50), rnd.Next(-500, 500)) / 3f);
        if (t == typeof(string)) return Pick(round, "名前 Ünïcode ✓ " + new string('x', 40), "", "n" + rnd.Next(1000));
        // Tested before IsArray, so byte arrays get a new length instead of keeping the
        // constructor's. The 300 bytes of Max need a length wider than one byte.
        if (t == typeof(byte[]))
        {
            var b = new byte[round == Round.Min ? 0 : round == Round.Max ? 300 : rnd.Next(8)];
            rnd.NextBytes(b);
            return b;
        }
        if (t.IsArray)
        {
            // Fixed arrays keep the length the record's constructor gave them.
            var a = (Array)current!;
            for (int i = 0; i < a.Length; i++) a.SetValue(Value(t.GetElementType()!, a.GetValue(i), round, rnd, depth + 1), i);
            return a;
        }
        if (t.IsGenericType && typeof(IList).IsAssignableFrom(t))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            // The depth limit ends recursion through lists. In the Max round a record holding a
            // list of its own type gets 3, then 9, then 27 nested records, and those at depth 3
            // get empty lists.
            int n = depth > 2 || round == Round.Min ? 0 : round == Round.Max ? 3 : rnd.Next(3);
            var et = t.GetGenericArguments()[0];
            for (int i = 0; i < n; i++)
                list.Add(IsLeaf(et) ? Value(et, null, round, rnd, depth + 1) : Fill(et, round, rnd, depth + 1));
            return list;
        }
        // Must come after the string, array and list cases, which are classes too.
        if (t.IsClass) return Fill(t, round, rnd, depth + 1);
        throw new NotSupportedException(t.FullName);
    }

    private static bool IsLeaf(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(DateTime) || t == typeof(Vector3);

    private static T Pick<T>(Round round, T max, T min, T random) => round switch { Round.Max => max, Round.Min => min, _ => random };

    /// <summary>The first difference as "path: expected != actual", or null when equal.</summary>
    public static string? Diff(object? expected, object? actual, string path = "")
    {
        if (expected == null || actual == null)
            return expected == actual ? null : $"{path}: {expected ?? "null"} != {actual ?? "null"}";
        var t = expected.GetType();
        if (t != actual.GetType()) return $"{path}: type {t.Name} != {actual.GetType().Name}";
        // Both values are boxed, so Equals is needed; == would compare references.
        if (IsLeaf(t)) return expected.Equals(actual) ? null : $"{path}: {expected} != {actual}";
        // Lists and arrays are compared by element, not by their own fields. The count check first
        // keeps the index valid in both.
        if (expected is IList le)
        {
            var la = (IList)actual;
            if (le.Count != la.Count) return $"{path}: {le.Count} items != {la.Count}";
            for (int i = 0; i < le.Count; i++)
                if (Diff(le[i], la[i], $"{path}[{i}]") is { } d) return d;
            return null;
        }
        // Paths grow on the way down: a differing field B in the second entry of list A reads
        // ".A[1].B: 1 != 2".
        foreach (var f in CodecBuilder.Fields(t))
            if (Diff(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name) is { } d) return d;
        return null;
    }
}
