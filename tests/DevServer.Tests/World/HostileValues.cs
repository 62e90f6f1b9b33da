/*
 * Builds random, mostly awkward values for a given type by reflection, so that whole message
 * objects can be filled for tests. Fill is the entry point: it picks a generator by type and calls
 * itself for array elements, collection entries and class fields. Integers sometimes come from Id,
 * which draws on the live ids, the local id and the ids reported through Removed. All draws share
 * one Random, so adding or reordering a draw changes every later value for the same seed.
 */
using System.Collections;
using System.Numerics;

namespace DevServer.Tests.World;

/// <summary>
/// Field values a hostile or broken server might send: not-a-numbers and infinities, extremes, ids of
/// roles that are absent, were just removed or are the local player's own, unknown enum members,
/// empty, long, markup and format strings, lists of odd lengths.
/// </summary>
internal sealed class HostileValues(Random rnd, Func<IEnumerable<int>> present, Func<int> local)
{
    /// <summary>Ids that no role has yet: appearances and removals of them meet in any order.</summary>
    private static readonly int[] Strangers = [900_001, 900_002, 900_003, 900_004, 900_005, 900_010, 900_020];
    /// <summary>
    /// Oldest first; stays empty until Removed is called, and Id then never picks a removed id.
    /// </summary>
    private readonly List<int> _removed = [];

    public void Removed(int id)
    {
        // Trimming happens before the add, so the list settles at 17 entries: at 17 one is
        // dropped, then one is added.
        if (_removed.Count > 16) _removed.RemoveAt(0);
        _removed.Add(id);
    }

    private static readonly float[] Floats =
        [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, 1e30f, -1e30f, float.Epsilon, 0f, -1f, 1e7f];

    private static readonly string[] Strings =
    [
        "", "[ff0000]red[-]", "[url=x]link[/url]", "[b]", "{0}", "{", "}{1}", "%s%n", "\0", "\n\n\r", "😀\uD800", "<b>x</b>",
        new string('W', 1000), string.Concat(Enumerable.Repeat("[00ff00]", 200)),
    ];

    private int Id()
    {
        // When nothing has been removed, the guard on 1 fails and the draw falls to the default,
        // as 3 to 5 do. The present ids are queried anew on each draw, so they reflect the world
        // at that moment.
        switch (rnd.Next(6))
        {
            case 0: return local();
            case 1 when _removed.Count > 0: return _removed[rnd.Next(_removed.Count)];
            case 2:
                var ids = present().ToArray();
                return ids.Length > 0 ? ids[rnd.Next(ids.Length)] : local();
            default: return Strangers[rnd.Next(Strangers.Length)];
        }
    }

    /// <summary>
    /// The arm for values below 8 catches only 6 and 7, so about one integer in five is a role id.
    /// </summary>
    private int Int() => rnd.Next(10) switch
    {
        0 => int.MinValue,
        1 => int.MaxValue,
        2 => -1,
        3 => 0,
        4 => rnd.Next(-1000, 0),
        5 => rnd.Next(1000, int.MaxValue),
        < 8 => Id(),
        _ => rnd.Next(0, 64),
    };

    private float Float() => rnd.Next(3) == 0 ? rnd.NextSingle() * 100 : Floats[rnd.Next(Floats.Length)];

    /// <summary>
    /// The upper bound is exclusive and lies below the surrogate range, so generated text repeats
    /// one ordinary UTF-16 unit; the unpaired surrogate comes only from the table.
    /// </summary>
    private string String() => rnd.Next(4) == 0 ? new string((char)rnd.Next(32, 0xd7ff), rnd.Next(1, 30)) : Strings[rnd.Next(Strings.Length)];

    private object Enum(Type t)
    {
        var members = System.Enum.GetValues(t);
        // An enum without members falls through from 0 to the last arm.
        long raw = rnd.Next(3) switch
        {
            0 when members.Length > 0 => Convert.ToInt64(members.GetValue(rnd.Next(members.Length))),
            1 => -1,
            _ => rnd.Next(100, 10_000),
        };
        var u = System.Enum.GetUnderlyingType(t);
        // ToObject gets a value already narrowed to the underlying type. Narrowing wraps: for a
        // byte enum -1 becomes 255 and 300 becomes 44, which may happen to be a defined member.
        object v = u == typeof(byte) ? (byte)raw : u == typeof(sbyte) ? (sbyte)raw : u == typeof(short) ? (short)raw : u == typeof(ushort) ? (ushort)raw
            : u == typeof(uint) ? (uint)raw : u == typeof(long) ? raw : u == typeof(ulong) ? (ulong)raw : (object)(int)raw;
        return System.Enum.ToObject(t, v);
    }

    /// <summary>
    /// Out of eight draws, one gives an empty collection, one gives 40 entries, three give a single
    /// entry and three give 2 to 5.
    /// </summary>
    private int Count() => rnd.Next(8) switch { 0 => 0, 1 => 40, < 5 => 1, _ => rnd.Next(2, 6) };

    /// <summary>A value of the type; <paramref name="existing"/> is what a fresh owner holds (a fixed array keeps its length).</summary>
    public object? Fill(Type t, int depth, object? existing = null)
    {
        if (t.IsEnum) return Enum(t);
        if (t == typeof(int)) return Int();
        if (t == typeof(uint)) return rnd.Next(4) == 0 ? uint.MaxValue : (uint)Int();
        if (t == typeof(short)) return rnd.Next(3) switch { 0 => short.MinValue, 1 => short.MaxValue, _ => (short)rnd.Next(-5, 64) };
        if (t == typeof(ushort)) return rnd.Next(3) == 0 ? ushort.MaxValue : (ushort)rnd.Next(0, 64);
        if (t == typeof(byte)) return rnd.Next(3) == 0 ? byte.MaxValue : (byte)rnd.Next(0, 16);
        if (t == typeof(bool)) return rnd.Next(2) == 0;
        if (t == typeof(long)) return rnd.Next(4) switch { 0 => long.MinValue, 1 => long.MaxValue, _ => (long)Int() };
        if (t == typeof(ulong)) return rnd.Next(3) == 0 ? ulong.MaxValue : (ulong)rnd.Next(0, 1000);
        if (t == typeof(float)) return Float();
        if (t == typeof(double)) return rnd.Next(3) == 0 ? rnd.NextDouble() * 100 : (double)Floats[rnd.Next(Floats.Length)];
        if (t == typeof(string)) return String();
        if (t == typeof(DateTime)) return rnd.Next(3) switch { 0 => DateTime.MinValue, 1 => DateTime.MaxValue, _ => new DateTime(2026, 1, 1) };
        if (t == typeof(Vector3))
            return rnd.Next(4) switch
            {
                0 => new Vector3(rnd.NextSingle() * 64, 0, rnd.NextSingle() * 64),
                1 => Vector3.Zero,
                _ => new Vector3(Float(), Float(), Float()),
            };
        // Must precede the general array branch, which would keep the existing length instead of
        // drawing a new one.
        if (t == typeof(byte[]))
        {
            var b = new byte[rnd.Next(4) == 0 ? 0 : rnd.Next(1, 64)];
            rnd.NextBytes(b);
            return b;
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            // Filled in place, so the owner's array is changed and returned; with no existing
            // array the result has length zero.
            var a = existing as Array ?? Array.CreateInstance(et, 0);
            for (int i = 0; i < a.Length; i++) a.SetValue(Fill(et, depth + 1, a.GetValue(i)), i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var d = (IDictionary)Activator.CreateInstance(t)!;
            var kv = t.GetGenericArguments();
            // From depth 4 on, collections stay empty, which stops nested ones from multiplying.
            // Arrays and classes don't test the depth.
            if (depth < 4)
                for (int n = Count(); n > 0; n--)
                {
                    var k = Fill(kv[0], depth + 1);
                    // Repeated keys are dropped, so the result can be smaller than the count
                    // drawn: a bool key gives at most two entries. The null test comes first
                    // because Contains throws on null.
                    if (k != null && !d.Contains(k)) d[k] = Fill(kv[1], depth + 1);
                }
            return d;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var l = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            if (depth < 4)
                for (int n = Count(); n > 0; n--) l.Add(Fill(et, depth + 1));
            return l;
        }
        // Strings, arrays, lists and dictionaries are classes too, so their branches have to come
        // earlier. A class reaching this point needs a parameterless constructor unless an
        // existing object is passed.
        if (t.IsClass)
        {
            var o = existing ?? Activator.CreateInstance(t)!;
            foreach (var f in CodecBuilder.Fields(t))
            {
                // Skipped fields keep what the constructor gave them, so the values tagNetCmd
                // declares are not randomised.
                if (f.DeclaringType == typeof(tagNetCmd) || f.IsInitOnly) continue;
                // Passing the current value lets fixed arrays keep their length and nested objects
                // be filled in place.
                f.SetValue(o, Fill(f.FieldType, depth + 1, f.GetValue(o)));
            }
            return o;
        }
        // Value types not handled above are left unchanged, or get their default: a decimal field
        // holding 0 stays 0.
        return existing ?? Activator.CreateInstance(t);
    }
}
