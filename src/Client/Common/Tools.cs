using System.Net.NetworkInformation;
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Common;

/// <summary>
/// The client's static helpers: the millisecond clock every timer compares against, the text
/// checksum shared with the server, yaw and pitch, the packed time and colour words, random ranges,
/// a little plane geometry and the desktop device identity. Main thread only.
/// </summary>
public static class Tools
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Random Rnd = new(unchecked((int)DateTime.Now.Ticks));
    }

    /// <summary>Starts this context's generator afresh from the seed: a test's draws are then the same in every run.</summary>
    internal static void SeedRandom(int seed) => S.Rnd = new Random(seed);

    private static Statics S => ClientContext.Current.ToolsState;

    private const float TwoPi = 6.2831855f;
    private const float Pi = 3.1415927f;

    /// <summary>The client's generator (one per client context), seeded from the low 32 bits of the local time's ticks.</summary>
    public static Random Rnd => S.Rnd;

    /// <summary>MSB-first remainder table of the polynomial 0x04C11DB7.</summary>
    public static uint[] Crc32Table => WireValues.Crc32Table;

    // ---- clock ----

    /// <summary>Milliseconds since start-up (the unscaled real time, single precision, truncated).</summary>
    public static int RunTicks => (int)(RunTime * 1000f);

    /// <summary>Milliseconds since start-up on 64 bits, for times that may run for weeks (no wrap after 24.8 days).</summary>
    public static long RunMs => (long)(Time.RealtimeSinceStartup * 1000.0);

    /// <summary>Unscaled real time since start-up in seconds.</summary>
    public static float RunTime => (float)Time.RealtimeSinceStartup;

    /// <summary>The last frame's scaled duration in seconds.</summary>
    public static float DeltaTime => Time.DeltaTime;

    /// <summary>The last frame's duration in whole milliseconds.</summary>
    public static int DeltaTicks => (int)(Time.DeltaTime * 1000f);

    // ---- texts ----

    /// <summary>The text checksum shared with the server (see <see cref="WireValues.CRC32"/>).</summary>
    public static uint CRC32(string? text) => WireValues.CRC32(text);

    /// <summary>The text's size in bytes as UTF-16.</summary>
    public static int GetStringLength(string text) => text.Length * 2;

    private static readonly char[] FilterChars = ['\t', '\r', '\n', ' ', '\u3000'];

    /// <summary>Removes leading and trailing blanks (tab, CR, LF, space, ideographic space).</summary>
    public static string FilterString(string text) => text.Trim(FilterChars);

    // ---- angles ----

    public static float DegreeToRadian(float deg) => deg * 0.017453292f;
    public static float RadianToDegree(float rad) => rad * 57.29578f;

    /// <summary>Signed heading in degrees from +Z, positive toward +X (-180..180); 0 for a vertical or zero direction.</summary>
    public static float CalcYaw(Vector3 dir)
    {
        var b = new Vector3(dir.X, 0f, dir.Z);
        // |a| is 1 for a = +Z, so the root of |a|^2 |b|^2 is |b|.
        float root = MathF.Sqrt(b.LengthSquared());
        if (root < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(b.Z / root, -1f, 1f)) * 57.29578f;
        return dir.X < 0f ? -angle : angle;
    }

    /// <summary>Heading in radians from -Z: -Z 0, -X π/2, +Z π, +X 3π/2; π/2 for a vertical or zero direction.</summary>
    public static float FaceToYaw(Vector3 dir)
    {
        var h = Horizontal(dir);
        float angle = MathF.Acos(Math.Clamp(-h.Z, -1f, 1f));
        return h.X > 0f ? TwoPi - angle : angle;
    }

    /// <summary>Pitch in radians: horizontal 0, up π/2, down 3π/2 (below the horizon counts from 2π down).</summary>
    public static float FaceToPitch(Vector3 dir)
    {
        var h = Horizontal(dir);
        var d = NormalizedOrZero(dir);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(h, d), -1f, 1f));
        return d.Y < 0f ? TwoPi - angle : angle;
    }

    private static Vector3 Horizontal(Vector3 dir) => NormalizedOrZero(new Vector3(dir.X, 0f, dir.Z));

    private static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// Brings a yaw into one turn: a positive yaw into [0, 2π), zero or a negative one into (0, 2π]
    /// (so 0 becomes 2π). The role code relies on both branches as they are.
    /// </summary>
    public static float YawNormalize(float yaw)
    {
        int n = (int)(yaw / TwoPi);
        if (yaw > 0f) return yaw - n * Pi * 2f;
        return yaw + (1 - n) * Pi * 2f;
    }

    /// <summary>Always the zero vector: no caller needs the direction of a yaw.</summary>
    public static void Yaw2Dir(float yaw, out Vector3 dir) => dir = Vector3.Zero;

    // ---- packed time ----

    /// <summary>Packs a calendar time into the server's 32-bit word (year - 2000 in the top 6 bits).</summary>
    public static uint ParseUInt(DateTime time) => WireValues.TimeWord(time);

    /// <summary>Unpacks the server's time word (see <see cref="WireValues.FromTimeWord"/>).</summary>
    public static DateTime ParseDateTime(uint word) => WireValues.FromTimeWord(word);

    // ---- packed colours ----

    /// <summary>0xAARRGGBB to a colour.</summary>
    public static Color ParseColor(uint argb) => new(
        (argb >> 16 & 0xFF) / 255f, (argb >> 8 & 0xFF) / 255f, (argb & 0xFF) / 255f, (argb >> 24) / 255f);

    /// <summary>0xRRGGBB to an opaque colour; the top byte is ignored.</summary>
    public static Color ParseColor(int rgb) => new(
        (rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>A colour to 0xAARRGGBB, each channel rounded (halves to even).</summary>
    public static int ParseInt(Color c) => (int)Pack(
        (int)MathF.Round(c.A * 255f), (int)MathF.Round(c.R * 255f),
        (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    /// <summary>A colour to 0xAARRGGBB, each channel truncated.</summary>
    public static uint ParseUInt(Color c) => Pack((int)(c.A * 255f), (int)(c.R * 255f), (int)(c.G * 255f), (int)(c.B * 255f));

    private static uint Pack(int a, int r, int g, int b) =>
        (uint)(a & 0xFF) << 24 | (uint)(r & 0xFF) << 16 | (uint)(g & 0xFF) << 8 | (uint)(b & 0xFF);

    // ---- random ----

    /// <summary>A uniform draw from 0..max, both ends included; 0 when max is 0 or less.</summary>
    public static int Random(int max) => max <= 0 ? 0 : (int)Rnd.NextInt64(0, (long)max + 1);

    /// <summary>A uniform draw from min..max, both ends included; min when max is below min.</summary>
    public static int Random(int min, int max) => max <= min ? min : (int)Rnd.NextInt64(min, (long)max + 1);

    // ---- geometry ----

    /// <summary>Distance on the ground plane; y is ignored.</summary>
    public static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Even-odd test with a ray toward +x; the left and bottom edges count as inside.</summary>
    public static bool PointInPolygon(Vector2 pos, IReadOnlyList<Vector2>? polygon)
    {
        if (polygon == null || polygon.Count < 2) return false;
        int m = polygon.Count;
        int crossings = 0;
        for (int i = 0; i < m; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % m];
            if (p.Y == q.Y) continue;
            if (pos.Y < MathF.Min(p.Y, q.Y) || pos.Y > MathF.Max(p.Y, q.Y)) continue;
            float x = p.X + (pos.Y - p.Y) * (q.X - p.X) / (q.Y - p.Y);
            if (x > pos.X) crossings++;
        }
        return (crossings & 1) == 1;
    }

    /// <summary>Eases a progress value toward 1 once per frame; snaps to 1 within 0.01 of it.</summary>
    public static float CaleProgressLerp(float value, float speed)
    {
        if (value == 1f) return 1f;
        float t = Math.Clamp(DeltaTime * speed, 0f, 1f);
        float v = value + (1f - value) * t;
        return MathF.Abs(v - 1f) < 0.01f ? 1f : v;
    }

    /// <summary>
    /// A point of the Bezier curve of any degree through the given control points (repeated linear
    /// interpolation); t is clamped to 0..1. No points give the zero vector.
    /// </summary>
    public static Vector3 UnlimitBezierCurve(ReadOnlySpan<Vector3> points, float t)
    {
        int m = points.Length;
        if (m == 0) return Vector3.Zero;
        t = Math.Clamp(t, 0f, 1f);
        Span<Vector3> p = m <= 32 ? stackalloc Vector3[m] : new Vector3[m];
        points.CopyTo(p);
        for (int r = 0; r <= m - 2; r++)
            for (int i = 0; i <= m - r - 2; i++)
                p[i] += t * (p[i + 1] - p[i]);
        return p[0];
    }

    /// <summary>The curve through the handles' world positions; see the overload on points.</summary>
    public static Vector3 UnlimitBezierCurve(Transform[] handles, float t)
    {
        int m = handles.Length;
        Span<Vector3> p = m <= 32 ? stackalloc Vector3[m] : new Vector3[m];
        for (int i = 0; i < m; i++) p[i] = handles[i].Position;
        return UnlimitBezierCurve(p, t);
    }

    /// <summary>Samples the curve through the handles' world positions; see the overload on points.</summary>
    public static List<Vector3> BezierCurveWithUnlimitPoints(Transform[] handles, int n)
    {
        var p = new Vector3[handles.Length];
        for (int i = 0; i < p.Length; i++) p[i] = handles[i].Position;
        return BezierCurveWithUnlimitPoints(p, n);
    }

    /// <summary>
    /// Samples the curve at t = 0, 1/n, 2/n ... while t ≤ 1 (t accumulates in single precision) and
    /// then appends the last control point, so the end may appear twice. n below 1 is taken as 1.
    /// </summary>
    public static List<Vector3> BezierCurveWithUnlimitPoints(ReadOnlySpan<Vector3> points, int n)
    {
        var result = new List<Vector3>();
        if (points.Length == 0) return result;
        if (n < 1) n = 1;
        float step = 1f / n;
        for (float t = 0f; t <= 1f; t += step)
            result.Add(UnlimitBezierCurve(points, t));
        result.Add(points[^1]);
        return result;
    }

    // ---- layers ----

    // The engine's layer names of the members, "_" read as " ", made once.
    private static readonly string[] LayerNames = BuildLayerNames();

    private static string[] BuildLayerNames()
    {
        var values = Enum.GetValues<LayerMaskName>();
        var names = new string[values.Length];
        foreach (var v in values) names[(int)v] = v.ToString().Replace('_', ' ');
        return names;
    }

    /// <summary>
    /// The engine layer index of the layer named like the member ("Ignore_Raycast" is "Ignore Raycast");
    /// -1 when the engine has no such layer. An index, not a mask: the mask is 1 shifted by it.
    /// </summary>
    public static int NameToLayer(LayerMaskName name)
    {
        int i = (int)name;
        var layer = (uint)i < (uint)LayerNames.Length ? LayerNames[i] : name.ToString().Replace('_', ' ');
        return LayerMask.NameToLayer(layer);
    }

    // ---- device identity ----

    private static readonly byte[][] VirtualMacPrefixes =
    [
        [0x08, 0x00, 0x27], [0x02, 0x00, 0x4C], [0x00, 0x03, 0xFF], [0x00, 0x05, 0x69], [0x00, 0x0C, 0x29],
        [0x00, 0x0F, 0x4B], [0x00, 0x16, 0x3E], [0x00, 0x1C, 0x14], [0x00, 0x1C, 0x42], [0x00, 0x50, 0x56],
    ];

    /// <summary>True for adapters of virtual machines or without a hardware address.</summary>
    public static bool IsVirtualNetCard(NetworkInterface adapter)
    {
        if (adapter.Description != null && adapter.Description.Contains("virtual", StringComparison.Ordinal)) return true;
        var mac = adapter.GetPhysicalAddress()?.GetAddressBytes();
        if (mac == null || mac.Length == 0) return true;
        foreach (var prefix in VirtualMacPrefixes)
            if (mac.Length >= 3 && mac[0] == prefix[0] && mac[1] == prefix[1] && mac[2] == prefix[2]) return true;
        return false;
    }

    /// <summary>
    /// Screens the adapter's hardware address with the pattern of unusable IPv4 addresses
    /// (none, shorter than 4 bytes, 169.254.x.x, 0.0.0.0, 127.0.0.1).
    /// </summary>
    public static bool IsInvalidIp(NetworkInterface adapter)
    {
        var b = adapter.GetPhysicalAddress()?.GetAddressBytes();
        if (b == null || b.Length < 4) return true;
        if (b[0] == 169 && b[1] == 254) return true;
        if (b[0] == 0 && b[1] == 0 && b[2] == 0 && b[3] == 0) return true;
        return b[0] == 127 && b[1] == 0 && b[2] == 0 && b[3] == 1;
    }

    /// <summary>The desktop device identity: 6 bytes of a hardware address and two zero bytes.</summary>
    public static byte[] GetMAC()
    {
        NetworkInterface[] adapters;
        try { adapters = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return new byte[8]; }
        return GetMAC(adapters);
    }

    /// <summary>
    /// The last qualifying adapter that is up wins; the first qualifying one counts as up whatever
    /// its state. All zero when none qualifies.
    /// </summary>
    internal static byte[] GetMAC(IEnumerable<NetworkInterface> adapters)
    {
        var result = new byte[8];
        bool taken = false;
        foreach (var adapter in adapters)
        {
            if (adapter.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            if (IsInvalidIp(adapter) || IsVirtualNetCard(adapter)) continue;
            if (taken && adapter.OperationalStatus != OperationalStatus.Up) continue;
            var mac = adapter.GetPhysicalAddress().GetAddressBytes();
            Array.Clear(result);
            Array.Copy(mac, result, Math.Min(6, mac.Length));
            taken = true;
        }
        return result;
    }
}
