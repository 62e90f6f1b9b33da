/*
 * Pins the exact results of the general helpers in Tools: checksum, angles, packed times and
 * colours, random ranges, polygons, curves, text and adapter addresses. Many expected values are
 * bit patterns or boundary cases that other code may depend on, so a changed number here means
 * changed behaviour, not just a different rounding. The adapter tests feed in FakeAdapter objects
 * to stay independent of the machine, except for one that checks only the length.
 */
using System.Net.NetworkInformation;
using System.Numerics;
using Client.Common;
using Engine.UI;

namespace Client.Tests.Common;

public class ToolsTests : ClientTest
{
    private const float Pi = MathF.PI;

    /// <summary>
    /// Row 1 is the CRC-32 polynomial itself, which marks a table built most significant bit first;
    /// the reflected form would hold 0x77073096 there.
    /// </summary>
    [Theory]
    [InlineData(0, 0x00000000u)]
    [InlineData(1, 0x04C11DB7u)]
    [InlineData(2, 0x09823B6Eu)]
    [InlineData(128, 0x690CE0EEu)]
    [InlineData(255, 0xB1F740B4u)]
    public void Crc32TableCheckRows(int index, uint expected) => Assert.Equal(expected, Tools.Crc32Table[index]);

    /// <summary>
    /// The input is the text's UTF-16 bytes, low byte first. The first four fill the register
    /// directly, padded with zeros, so "ab" gives its raw bytes 61 00 62 00; table steps show only
    /// from the third character on.
    /// </summary>
    [Theory]
    [InlineData(null, 0u)]
    [InlineData("", 0u)]
    [InlineData("a", 0x61000000u)]
    [InlineData("ab", 0x61006200u)]
    [InlineData("abc", 0x2EB46334u)]
    [InlineData("abcd", 0x7D7BCEF2u)]
    [InlineData("123456789", 0xB982EE36u)]
    public void Crc32MatchesTheServersChecksum(string? text, uint expected) => Assert.Equal(expected, Tools.CRC32(text));

    [Fact]
    public void Crc32UsesBothBytesOfEachCodeUnit()
    {
        // A character above U+00FF puts its high byte second; a low-byte-only reading would collide.
        Assert.Equal(0x2D4E0000u, Tools.CRC32("\u4E2D"));
    }

    /// <summary>
    /// Positive angles turn from +Z towards +X. Height is ignored, so (1, 5, 1) is 45 degrees, and
    /// a vector without a horizontal part gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 5f, 1f, 45f)]
    [InlineData(-1f, 0f, -1f, -135f)]
    public void CalcYawIsSignedDegreesFromPlusZ(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Tools.CalcYaw(new Vector3(x, y, z)), 3);

    /// <summary>
    /// Here angles grow from -Z towards -X and stay non-negative, so +X is 3π/2. A vector with no
    /// horizontal part gives π/2, not 0 as CalcYaw does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(-1f, 0f, 0f, Pi / 2)]
    [InlineData(0f, 0f, 1f, Pi)]
    [InlineData(1f, 0f, 0f, 3 * Pi / 2)]
    [InlineData(0f, 1f, 0f, Pi / 2)]
    [InlineData(0f, 0f, 0f, Pi / 2)]
    public void FaceToYawIsRadiansFromMinusZ(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Tools.FaceToYaw(new Vector3(x, y, z)), 4);

    /// <summary>
    /// A downward pitch is stored as a full turn minus the angle: (1, -1, 0) is -π/4, which becomes
    /// 7π/4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, Pi / 4)]
    [InlineData(0f, 1f, 0f, Pi / 2)]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(1f, -1f, 0f, 7 * Pi / 4)]
    [InlineData(0f, -1f, 0f, 3 * Pi / 2)]
    public void FaceToPitchCountsDownwardFromAFullTurn(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Tools.FaceToPitch(new Vector3(x, y, z)), 4);

    /// <summary>
    /// Both ends of the range can come out: 0 becomes a full turn and a full turn becomes 0.
    /// Several turns are handled too, as -7 needs two added: 4π - 7, about 5.57.
    /// </summary>
    [Theory]
    [InlineData(0f, 6.2831855f)]
    [InlineData(6.2831855f, 0f)]
    [InlineData(-0.5f, 6.2831855f - 0.5f)]
    [InlineData(7f, 7f - 6.2831855f)]
    [InlineData(-7f, 4 * 3.1415927f - 7f)]
    [InlineData(20f, 20f - 3 * 6.2831855f)]
    public void YawNormalizeKeepsOneTurn(float yaw, float expected) => Assert.Equal(expected, Tools.YawNormalize(yaw), 4);

    [Fact]
    public void Yaw2DirIsAlwaysZero()
    {
        Tools.Yaw2Dir(1.2f, out var dir);
        Assert.Equal(Vector3.Zero, dir);
    }

    [Fact]
    public void PackedTimeRoundTripsTheExamples()
    {
        var t = new DateTime(2024, 3, 15, 12, 34, 56);
        // The word packs year - 2000 from bit 26, month from 22, day from 17, hour from 12, minute
        // from 6 and second from 0. Here 24, 3 and 15 make 0x60DE0000, and 12:34:56 adds 0xC8B8.
        Assert.Equal(0x60DEC8B8u, Tools.ParseUInt(t));
        Assert.Equal(t, Tools.ParseDateTime(0x60DEC8B8u));
        Assert.Equal(0x00420000u, Tools.ParseUInt(new DateTime(2000, 1, 1)));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(1054528u)] // the largest word that still means "no time"
    public void NoTimeWordsGiveTheStartOf2000(uint word) => Assert.Equal(new DateTime(2000, 1, 1), Tools.ParseDateTime(word));

    /// <summary>
    /// Each row breaks one field of a word for 2024. The fallback equals the "no time" result, so a
    /// caller cannot tell a malformed word from a missing time or from a real 1 January 2000.
    /// </summary>
    [Theory]
    [InlineData(0x60000000u | 13u << 22 | 1u << 17)] // month 13
    [InlineData(0x60000000u | 2u << 22 | 30u << 17)] // 30 February
    [InlineData(0x60000000u | 1u << 22 | 1u << 17 | 24u << 12)] // hour 24
    [InlineData(0x60000000u | 1u << 22 | 1u << 17 | 60u << 6)] // minute 60
    [InlineData(0x60000000u | 1u << 22 | 0u << 17 | 5u)] // day 0
    public void MalformedTimeWordsDoNotThrow(uint word) => Assert.Equal(new DateTime(2000, 1, 1), Tools.ParseDateTime(word));

    [Fact]
    public void ColoursUnpackAndPack()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), Tools.ParseColor(0x80FF0000u));
        // This literal fits in int, so it takes the signed overload, where alpha 0x7F comes out as
        // 1 rather than 127/255.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), Tools.ParseColor(0x7F00FF00));
        var c = new Color(1f, 0.5f, 0f, 1f);
        // The two packers differ on halves: 0.5 * 255 = 127.5 is cut to 7F here but becomes 80 in
        // ParseInt below.
        Assert.Equal(0xFFFF7F00u, Tools.ParseUInt(c));
        Assert.Equal(unchecked((int)0xFFFF8000u), Tools.ParseInt(c));
        Assert.Equal(0x12345678, Tools.ParseInt(Tools.ParseColor(0x12345678u)));
    }

    [Fact]
    public void RandomStaysInsideInclusiveRanges()
    {
        Assert.Equal(0, Tools.Random(0));
        Assert.Equal(0, Tools.Random(-3));
        Assert.Equal(5, Tools.Random(5, 5));
        // With the maximum below the minimum, the minimum is returned.
        Assert.Equal(7, Tools.Random(7, 3));
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Tools.Random(1);
            Assert.InRange(v, 0, 1);
            seen.Add(v);
            Assert.InRange(Tools.Random(-2, 2), -2, 2);
            // The bound is inclusive even at int.MaxValue, where adding one to it would overflow.
            Assert.InRange(Tools.Random(int.MaxValue), 0, int.MaxValue);
        }
        // Both 0 and 1 must have turned up, proving that the upper bound is reachable; missing one
        // in 2000 fair draws is practically impossible.
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Left and bottom edges are in and the right edge is out, so a point on the border between two
    /// neighbouring squares belongs to only one of them.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(3f, 1f, false)]
    [InlineData(0f, 1f, true)]   // left edge
    [InlineData(1f, 0f, true)]   // bottom edge
    [InlineData(2f, 1f, false)]  // right edge
    [InlineData(1f, 2.5f, false)]
    public void PointInSquare(float x, float y, bool inside)
    {
        Vector2[] square = [new(0, 0), new(2, 0), new(2, 2), new(0, 2)];
        Assert.Equal(inside, Tools.PointInPolygon(new Vector2(x, y), square));
    }

    [Fact]
    public void DegeneratePolygonsContainNothing()
    {
        Assert.False(Tools.PointInPolygon(Vector2.Zero, null));
        // The point coincides with the single vertex and still is not inside.
        Assert.False(Tools.PointInPolygon(Vector2.Zero, [new Vector2(0, 0)]));
    }

    /// <summary>
    /// Samples are taken at t = 0, 1/n, 2/n and so on up to 1, then the end point is appended: n =
    /// 2 gives 0, 0.5 and 1 plus the end, 4 in all. With n = 10 float rounding pushes the last step
    /// past 1, so one sample drops out.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(4, 6)]
    [InlineData(10, 11)] // t stops at 0.9000001: the end comes only from the appended point
    public void BezierSampleCountFollowsTheAccumulatedStep(int n, int count)
    {
        Vector3[] pts = [new(0, 0, 0), new(1, 2, 0), new(2, 0, 0)];
        var list = Tools.BezierCurveWithUnlimitPoints(pts, n);
        Assert.Equal(count, list.Count);
        Assert.Equal(pts[0], list[0]);
        Assert.Equal(pts[^1], list[^1]);
    }

    [Fact]
    public void BezierMidpointOfAQuadratic()
    {
        Vector3[] pts = [new(0, 0, 0), new(1, 2, 0), new(2, 0, 0)];
        // The weights at 0.5 are 1/4, 1/2 and 1/4, so y is 2 * 1/2 = 1.
        Assert.Equal(new Vector3(1, 1, 0), Tools.UnlimitBezierCurve(pts, 0.5f));
        Assert.Equal(pts[2], Tools.UnlimitBezierCurve(pts, 3f)); // t is clamped
    }

    [Fact]
    public void TextHelpers()
    {
        // Each character counts as two, so "ab" is 4.
        Assert.Equal(4, Tools.GetStringLength("ab"));
        // The ideographic space, tab and line ends go, while the ordinary space inside the text
        // stays.
        Assert.Equal("ab c", Tools.FilterString("\u3000ab c\t\r\n"));
        Assert.Equal(5f, Tools.DistanceXZ(new Vector3(0, 9, 0), new Vector3(3, -4, 4)));
    }

    [Fact]
    public void MacSkipsLoopbackVirtualAndInvalidAdapters()
    {
        // Each adapter is rejected for its own reason: loopback type, "virtual" in the
        // description, being counted as virtual without that word, an address starting A9 FE
        // (169.254), and an empty address.
        NetworkInterface[] adapters =
        [
            new FakeAdapter("lo", [0x00, 0x11, 0x22, 0x33, 0x44, 0x55], NetworkInterfaceType.Loopback),
            new FakeAdapter("virtual switch", [0x00, 0x11, 0x22, 0x33, 0x44, 0x56]),
            new FakeAdapter("vm", [0x00, 0x50, 0x56, 0x01, 0x02, 0x03]),
            new FakeAdapter("link-local", [0xA9, 0xFE, 0x01, 0x02, 0x03, 0x04]),
            new FakeAdapter("none", []),
        ];
        // When nothing qualifies the result is eight zero bytes, not null or an empty array.
        Assert.Equal(new byte[8], Tools.GetMAC(adapters));
        Assert.True(Tools.IsVirtualNetCard(adapters[2]));
        Assert.False(Tools.IsVirtualNetCard(new FakeAdapter("Virtual", [0x10, 0, 0, 0, 0, 0]))); // case-sensitive
        Assert.True(Tools.IsInvalidIp(new FakeAdapter("short", [1, 2, 3])));
    }

    [Fact]
    public void MacTakesTheLastQualifyingAdapterThatIsUp()
    {
        // The first qualifying adapter is the starting choice and a later one replaces it only if
        // it is up. So eth0 gives way to wlan0, and eth2, being down, changes nothing. The six
        // address bytes are padded with two zeros.
        NetworkInterface[] adapters =
        [
            new FakeAdapter("eth0", [0x10, 1, 2, 3, 4, 5], status: OperationalStatus.Down),
            new FakeAdapter("eth1", [0x20, 1, 2, 3, 4, 5], status: OperationalStatus.Down),
            new FakeAdapter("wlan0", [0x30, 1, 2, 3, 4, 5]),
            new FakeAdapter("eth2", [0x40, 1, 2, 3, 4, 5], status: OperationalStatus.Down),
        ];
        Assert.Equal(new byte[] { 0x30, 1, 2, 3, 4, 5, 0, 0 }, Tools.GetMAC(adapters));
        // The first qualifying adapter is taken even when it is down.
        Assert.Equal(new byte[] { 0x10, 1, 2, 3, 4, 5, 0, 0 }, Tools.GetMAC(adapters[..2]));
    }

    [Fact]
    public void MacOfThisMachineIsEightBytes() => Assert.Equal(8, Tools.GetMAC().Length);

    /// <summary>
    /// Overrides just what adapter selection reads. The base class throws from members left alone,
    /// so code that starts to read another property needs an override here as well.
    /// </summary>
    internal sealed class FakeAdapter(string description, byte[] mac,
        NetworkInterfaceType type = NetworkInterfaceType.Ethernet,
        OperationalStatus status = OperationalStatus.Up) : NetworkInterface
    {
        public override string Description => description;
        public override string Name => description;
        public override NetworkInterfaceType NetworkInterfaceType => type;
        public override OperationalStatus OperationalStatus => status;
        public override PhysicalAddress GetPhysicalAddress() => new(mac);
    }
}
