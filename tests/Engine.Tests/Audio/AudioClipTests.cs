/*
 * Checks what AudioClip reads from WAV and Ogg bytes: format, channels, rate and length, and which
 * bytes it refuses. The inputs are built in memory, WAV by WavFile and Ogg by OggFixture, and the
 * refused ones are mostly valid files with one spot damaged. Refusal is tested directly and again
 * through an asset bundle, where the exception turns into a missing asset and a report.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : EngineTest
{
    [Fact]
    public void WavHeadersGiveChannelsRateAndLength()
    {
        // 2205 samples at 22050 per second last 0.1 seconds.
        var mono16 = AudioClip.FromBytes("a", WavFile.Write16(new short[2205], 1, 22050));
        Assert.Equal((AudioFileFormat.Wav, 1, 22050, 2205L), (mono16.Format, mono16.Channels, mono16.Frequency, mono16.Samples));
        Assert.Equal(0.1f, mono16.Length, 4);

        // Samples counts per channel: 22050 one-byte values over 2 channels make 11025, which is
        // one second at this rate.
        var stereo8 = AudioClip.FromBytes("b", WavFile.Write8(new byte[22050], 2, 11025));
        Assert.Equal((2, 11025L), (stereo8.Channels, stereo8.Samples));
        Assert.Equal(1f, stereo8.Length, 4);

        // A file cut short keeps the samples it holds.
        var full = WavFile.Write16(new short[1000], 1, 1000);
        // The header still announces 2000 data bytes, but only 1000 follow its 44, which is 500
        // samples of two bytes.
        Assert.Equal(500L, AudioClip.FromBytes("c", full[..(44 + 1000)]).Samples);
    }

    [Fact]
    public void OggLengthComesFromTheLastPage()
    {
        // The granule position counts samples per channel: 66150 / 44100 = 1.5 seconds.
        var clip = AudioClip.FromBytes("o", OggFixture(channels: 2, rate: 44100, lastGranule: 66150));
        Assert.Equal((AudioFileFormat.Ogg, 2, 44100), (clip.Format, clip.Channels, clip.Frequency));
        Assert.Equal(1.5f, clip.Length, 4);
    }

    public static TheoryData<string, byte[]> NotAudio()
    {
        var adpcm = WavFile.Write16(new short[10], 1, 8000);
        // Byte 20 starts the WAV format tag, which is 1 for plain PCM.
        adpcm[20] = 2;
        // 36 bytes end just after the format chunk, before the header of the data chunk.
        var noData = WavFile.Write16([], 1, 8000)[..36];
        var oggNoVorbis = OggFixture(1, 8000, 10);
        // Index 29 is the 28-byte page header plus the packet type byte, so this overwrites the
        // "v" of "vorbis".
        oggNoVorbis[29] = (byte)'x';
        return new()
        {
            { "text", "hello world, not a sound"u8.ToArray() },
            { "compressed WAV", adpcm },
            { "WAV without data", noData },
            { "Ogg of another codec", oggNoVorbis },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void OtherBytesAreRefused(string what, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(what, bytes));
        // In a bundle the same failure makes the asset count as missing, with the reason reported.
        var w = new BundleWriter();
        w.Add("x", AssetKind.AudioClip, bytes);
        var reported = new List<string>();
        // ReportError is static, so the old handler goes back in the finally block even when an
        // assertion fails.
        var old = AssetBundle.ReportError;
        AssetBundle.ReportError = reported.Add;
        try
        {
            var bundle = AssetBundle.LoadFromStream(new MemoryStream(w.ToArray()), "t")!;
            Assert.Null(bundle.LoadAsset("x", AssetKind.AudioClip));
            Assert.Single(reported);
        }
        finally { AssetBundle.ReportError = old; }
    }

    /// <summary>Two Ogg pages: the Vorbis identification packet, then a page with the final granule position.</summary>
    internal static byte[] OggFixture(int channels, int rate, long lastGranule)
    {
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        // The first page has granule 0, so a reader that took the length from it would get zero.
        return [.. Page(0, ident), .. Page(lastGranule, new byte[8])];

        static byte[] Page(long granule, byte[] body)
        {
            // 27 fixed header bytes plus a segment table of one entry; fields not written, such as
            // the checksum, stay zero.
            var p = new byte[28 + body.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            // One segment length is a single byte, and 255 would mean the packet goes on, so a
            // body must stay under 255 bytes; these have 30 and 8.
            p[27] = (byte)body.Length;
            body.CopyTo(p, 28);
            return p;
        }
    }
}
