/*
 * Tests reading of sound files and playback on a simulated clock. The clip tests build small WAV
 * and Ogg files in memory and check the format, rate and length read from them, and that other
 * bytes are refused. The source tests swap in a NullAudioDevice, which records plays and voices,
 * and advance a headless engine in 100 ms frames, so play time and levels can be worked out by
 * hand. The device and the listener volume are static, so they are put back afterwards.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : EngineTest
{
    [Fact]
    public void WavHeadersGiveChannelsRateAndLength()
    {
        // 2205 samples at 22050 per second last 0.1 s.
        var mono16 = AudioClip.FromBytes("a", WavFile.Write16(new short[2205], 1, 22050));
        Assert.Equal((AudioFileFormat.Wav, 1, 22050, 2205L), (mono16.Format, mono16.Channels, mono16.Frequency, mono16.Samples));
        Assert.Equal(0.1f, mono16.Length, 4);

        // Samples are counted per channel: 22050 bytes over two channels give 11025, which is one
        // second at this rate.
        var stereo8 = AudioClip.FromBytes("b", WavFile.Write8(new byte[22050], 2, 11025));
        Assert.Equal((2, 11025L), (stereo8.Channels, stereo8.Samples));
        Assert.Equal(1f, stereo8.Length, 4);

        // A file cut short keeps the samples it holds.
        var full = WavFile.Write16(new short[1000], 1, 1000);
        // After the 44-byte header only 1000 bytes are left, enough for 500 samples of 16 bits,
        // though the header announces 1000 samples.
        Assert.Equal(500L, AudioClip.FromBytes("c", full[..(44 + 1000)]).Samples);
    }

    [Fact]
    public void OggLengthComesFromTheLastPage()
    {
        // The last page's granule position is the total sample count per channel: 66150 / 44100 =
        // 1.5 s.
        var clip = AudioClip.FromBytes("o", OggFixture(channels: 2, rate: 44100, lastGranule: 66150));
        Assert.Equal((AudioFileFormat.Ogg, 2, 44100), (clip.Format, clip.Channels, clip.Frequency));
        Assert.Equal(1.5f, clip.Length, 4);
    }

    public static TheoryData<string, byte[]> NotAudio()
    {
        var adpcm = WavFile.Write16(new short[10], 1, 8000);
        // Byte 20 is the low byte of the WAV format tag, where 1 means plain PCM. Another value
        // marks a coding the reader refuses.
        adpcm[20] = 2;
        // The first 36 bytes hold the RIFF header and the format chunk, so the cut falls just
        // before the data chunk.
        var noData = WavFile.Write16([], 1, 8000)[..36];
        var oggNoVorbis = OggFixture(1, 8000, 10);
        // The page header takes 28 bytes and the packet type one more, so index 29 is the "v" of
        // "vorbis".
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
        // The reporter is static, so it is saved here and restored in the finally block even when
        // an assertion fails.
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
        // Vorbis identification layout: type byte 1, the word "vorbis", a four-byte version left
        // at zero, then channels at 11 and the rate at 12.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        return [.. Page(0, ident), .. Page(lastGranule, new byte[8])];

        static byte[] Page(long granule, byte[] body)
        {
            // 27 fixed header bytes plus a segment table of one entry make 28. That entry holds
            // the body length in a single byte, so a body must stay under 255 bytes. The checksum
            // is left at zero.
            var p = new byte[28 + body.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            p[27] = (byte)body.Length;
            body.CopyTo(p, 28);
            return p;
        }
    }
}

public sealed class AudioSourceTests : EngineTest, IDisposable
{
    private readonly EngineHost _host;
    private readonly NullAudioDevice _device = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the device that was set
    /// before the test's own replaced it.
    /// </summary>
    private readonly IAudioDevice _oldDevice = AudioSettings.Device;

    public AudioSourceTests()
    {
        // 100 ms frames keep the arithmetic plain.
        _host = EngineHost.CreateHeadless(out _, out _, stepMs: 100);
        AudioSettings.Device = _device;
        _host.RunFrame();
    }

    public void Dispose() => AudioSettings.Device = _oldDevice;

    /// <summary>
    /// At 1000 mono samples a second, a length of 0.25 s becomes 250 samples.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) =>
        AudioClip.FromBytes(name, WavFile.Write16(new short[(int)(seconds * 1000)], 1, 1000));

    private static AudioSource Source(Vector3 position = default)
    {
        var go = new GameObject("src");
        go.Transform.Position = position;
        return go.AddComponent<AudioSource>();
    }

    [Fact]
    public void PlayTimeRunsOnTheEngineClockUntilTheClipEnds()
    {
        var s = Source();
        s.Clip = Clip("beep", 0.25);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal("beep", Assert.Single(_device.Played).Clip);

        _host.RunFrame();
        Assert.Equal(0.1f, s.Time, 3);
        s.Pause();
        // These 300 ms would run past the clip's end if the paused source still counted time.
        _host.RunFrames(3);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 3);
        s.UnPause();
        _host.RunFrame();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        // This frame would bring the time to 0.3 s, past the clip's 0.25 s, so the source stops by
        // itself.
        _host.RunFrame();
        Assert.False(s.IsPlaying);

        // Looping wraps and never ends by itself; Stop ends it.
        s.Loop = true;
        s.Play();
        // Twelve frames are 1.2 s: four full rounds of 0.25 s and 0.2 s into the fifth.
        _host.RunFrames(12);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void WithoutAClipOrWhileDisabledNothingPlays()
    {
        var s = Source();
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Clip("beep", 1);
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        // Neither attempt, without a clip or while disabled, got as far as the device.
        Assert.Empty(_device.Played);
        // Turning a playing source off stops it.
        s.Enabled = true;
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 1f / 21f)]
    [InlineData(AudioRolloffMode.Custom, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Custom, 50f, 0f)]
    public void RollOffFollowsDistance(AudioRolloffMode mode, float distance, float gain)
    {
        // With minimum 1 and maximum 21, linear at 11 gives (21 - 11) / 20 = 0.5. Logarithmic is
        // minimum over distance, 1/4 at 4, and holds at 1/21 beyond the maximum. The custom curve
        // is read at distance over maximum, so 10.5 / 21 gives 0.5.
        var curve = new RolloffCurve((0f, 1f), (1f, 0f));
        Assert.Equal(gain, AudioRolloff.Evaluate(mode, distance, 1f, 21f, curve), 4);
    }

    [Fact]
    public void PositionalLevelsComeFromTheListener()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(new Vector3(11, 0, 0));
        s.Clip = Clip("hum", 5);
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MinDistance = 1;
        s.MaxDistance = 21;
        s.Volume = 0.8f;
        s.Play();
        var voice = (NullAudioVoice)s.Voice;
        // Before SpatialBlend is set the sound is flat: distance and direction do not matter, and
        // the volume is passed on as it is.
        Assert.Equal((0.8f, 0f), (voice.Volume, voice.Pan));

        s.SpatialBlend = 1f;
        // At distance 11 the linear gain is 0.5, so 0.8 becomes 0.4. The source lies on the
        // listener's right, hence pan 1. The voice is updated by the setter, with no frame in
        // between.
        Assert.Equal(0.4f, voice.Volume, 4);
        Assert.Equal(1f, voice.Pan, 4);

        // The listener turns to face the source: it is then straight ahead. Levels follow each frame.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AudioListener.Volume = 0.5f;
        _host.RunFrame();
        Assert.Equal(0f, voice.Pan, 3);
        // The listener's volume multiplies the result: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, voice.Volume, 4);

        s.SpatialBlend = 0.5f;
        // Half blend lies midway between the flat gain 1 and the distance gain 0.5, which is the
        // 0.75 here.
        Assert.Equal(0.8f * 0.75f * 0.5f, voice.Volume, 4);
        AudioListener.Volume = 1f;
    }

    [Fact]
    public void ClipAtPointPlaysOnceAndClearsItsObject()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = AudioSource.PlayClipAtPoint(Clip("boom", 0.15), new Vector3(0, 0, 2), 0.6f)!;
        Assert.Equal(new Vector3(0, 0, 2), s.Transform.Position);
        Assert.Equal((1f, true), (s.SpatialBlend, s.IsPlaying));
        // Two units from the listener the gain is one half, so 0.6 reaches the device as 0.3.
        Assert.Equal(0.6f * 0.5f, _device.Played[^1].Volume, 4);
        Assert.Single(_device.Voices);

        // 300 ms outlast the 0.15 s clip, with frames left over for the object to be destroyed and
        // its voice released.
        _host.RunFrames(3);
        Assert.True(s.GameObject.IsDestroyed);
        Assert.Empty(_device.Voices);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }
}
