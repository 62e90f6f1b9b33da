/*
 * Turns the text of a template property into a boxed value of the property's type. TryParse tests
 * the types one by one and Supports names the same set, so a type added to one belongs in the
 * other too. Numbers are read with the invariant culture, so "1.5" means the same on every
 * machine.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Assets;

/// <summary>Text forms of property values in templates: numbers with a point, "x,y" / "x,y,z" / "x,y,z,w", enum names.</summary>
public static class ValueText
{
    public static bool Supports(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double)
        || t == typeof(long) || t == typeof(byte) || t == typeof(short) || t == typeof(uint)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t.IsEnum;

    /// <summary>
    /// Gives false and a null value when the text does not fit or the type is not in the set.
    /// </summary>
    public static bool TryParse(Type t, string s, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(bool))
        {
            var x = s.Trim().ToLowerInvariant();
            if (x is "true" or "1") { value = true; return true; }
            if (x is "false" or "0") { value = false; return true; }
            return false;
        }
        // A failed parse leaves value null, so the null test is the result; out-of-range numbers
        // fail as well, such as "256" for a byte.
        if (t == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(long)) { if (long.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(uint)) { if (uint.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(short)) { if (short.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(byte)) { if (byte.TryParse(s, NumberStyles.Integer, inv, out var v)) value = v; return value != null; }
        if (t == typeof(float)) { if (float.TryParse(s, NumberStyles.Float, inv, out var v)) value = v; return value != null; }
        if (t == typeof(double)) { if (double.TryParse(s, NumberStyles.Float, inv, out var v)) value = v; return value != null; }
        // Case must match the member name, but Enum.TryParse also takes numeric text.
        if (t.IsEnum) { if (Enum.TryParse(t, s.Trim(), ignoreCase: false, out var e) && e != null) value = e; return value != null; }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            // Empty parts are kept: "1,,3" passes the count for a Vector3 and then fails as a
            // float, while "1, 2, 3" parses because the float style allows surrounding spaces.
            var parts = s.Split(',');
            if (parts.Length != n) return false;
            Span<float> f = stackalloc float[4];
            for (int i = 0; i < n; i++) if (!float.TryParse(parts[i], NumberStyles.Float, inv, out f[i])) return false;
            value = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        return false;
    }
}
