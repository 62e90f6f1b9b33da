/*
 * Walks the chunks of an in-memory WAV file to find its samples, and builds complete files from
 * raw samples. ReadHeader copies no audio: it returns the offset and length of the data within the
 * same buffer, so the caller slices out the samples itself. Both writers get a buffer with a
 * filled 44-byte header from WriteHeader, then put the samples behind it.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads the header of RIFF/WAVE files and writes 8- and 16-bit PCM ones (the content tools generate them).</summary>
public static class WavFile
{
    /// <summary>
    /// Frames counts one sample for every channel together, while DataOffset and DataLength are in
    /// bytes from the start of the file.
    /// </summary>
    public readonly record struct Header(int Channels, int SampleRate, int BitsPerSample, long Frames, int DataOffset, int DataLength);

    public static Header ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFmt = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // The 16 bytes read below must lie in the buffer; extra bytes of a longer format
                // chunk are stepped over with the chunk.
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("WAV format chunk truncated");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new InvalidDataException("WAV data before its format chunk");
                // 1 PCM, 3 float, 0xFFFE extensible (which carries one of those).
                if (format is not (1 or 3 or 0xFFFE)) throw new InvalidDataException("WAV encoding " + format + " is not PCM");
                // The block size is the divisor for the frame count, so zero has to be refused
                // here.
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) throw new InvalidDataException("WAV format chunk has no channels or rate");
                // A truncated file keeps what it holds.
                int length = (int)Math.Min(size, (uint)(b.Length - body));
                // The division drops a partial last frame: 10 bytes at 4 bytes a frame give 2
                // frames, though DataLength stays 10.
                return new Header(channels, rate, bits, length / blockAlign, body, length);
            }
            // Chunks start on even offsets, so an odd size has one padding byte: a body at 20 with
            // size 5 leads to 26. The sum is a long because a 32-bit unsigned size can exceed an
            // int.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException("WAV file without a data chunk");
    }

    /// <summary>A PCM WAV file of interleaved 16-bit samples.</summary>
    public static byte[] Write16(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var bytes = WriteHeader(samples.Length * 2, channels, sampleRate, 16);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), samples[i]);
        return bytes;
    }

    /// <summary>A PCM WAV file of interleaved 8-bit samples (unsigned, 128 = silence).</summary>
    public static byte[] Write8(ReadOnlySpan<byte> samples, int channels, int sampleRate)
    {
        var bytes = WriteHeader(samples.Length, channels, sampleRate, 8);
        samples.CopyTo(bytes.AsSpan(44));
        return bytes;
    }

    private static byte[] WriteHeader(int dataLength, int channels, int sampleRate, int bits)
    {
        var b = new byte[44 + dataLength];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLength);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per frame: 2 channels of 16 bits give 4, and at 44100 Hz a byte rate of 176400.
        int blockAlign = channels * bits / 8;
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLength);
        return b;
    }
}
