using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A sound as stored: the encoded file bytes and what its header says (channels, rate, length).
/// Decoding to samples is the device's business; the header is enough for every timing the game
/// needs, so clips behave the same on the null device as on a real one.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioFileFormat format, byte[] bytes, int channels, int frequency, long samples)
    {
        Name = name;
        Format = format;
        Bytes = bytes;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public string Name { get; }
    public AudioFileFormat Format { get; }
    /// <summary>The whole encoded file, as the device loads it.</summary>
    public byte[] Bytes { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames in the clip.</summary>
    public long Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>What the device keeps for this clip (a loaded native sound); null until it loads it.</summary>
    public object? DeviceData { get; set; }

    /// <summary>Reads a WAV (PCM or float) or Ogg Vorbis file's header. Throws InvalidDataException for anything else.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            var info = WavFile.ReadHeader(bytes);
            return new AudioClip(name, AudioFileFormat.Wav, bytes, info.Channels, info.SampleRate, info.Frames);
        }
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            ReadOgg(bytes, out int channels, out int rate, out long frames);
            return new AudioClip(name, AudioFileFormat.Ogg, bytes, channels, rate, frames);
        }
        throw new InvalidDataException("not a WAV or Ogg file");
    }

    // The Vorbis identification header (first packet) gives channels and rate; the granule position
    // of the last page is the number of sample frames.
    private static void ReadOgg(byte[] b, out int channels, out int rate, out long frames)
    {
        if (b.Length < 27 + 1 + 30) throw new InvalidDataException("Ogg file too short");
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Ogg file without a Vorbis stream");
        channels = b[packet + 11];
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("Vorbis header has no channels or rate");
        frames = 0;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != (byte)'O' || !b.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            frames = Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6)));
            break;
        }
    }

    public override string ToString() => Name;
}
