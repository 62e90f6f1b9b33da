using Engine.Audio;

namespace ContentBuilder.Sound;

/// <summary>
/// Makes the sample sounds from tones, chords and noise, so no recorded media is needed. Run
/// "ContentBuilder gen-sounds content/sound" to write them; the results are committed as content.
/// Everything is deterministic: the same build writes the same bytes.
/// </summary>
public static class SoundGenerator
{
    private const int SfxRate = 22050;
    private const int MusicRate = 11025;

    /// <summary>Relative path (under the sound folder, without extension) and the WAV bytes of each sample.</summary>
    public static IEnumerable<(string Path, byte[] Wav)> All()
    {
        yield return ("ui/click", Sfx(0.06, t => Tone(t, 1800) * Decay(t, 60)));
        yield return ("ui/open", Sfx(0.18, t => Sweep(t, 440, 880, 0.18) * Envelope(t, 0.18)));
        yield return ("ui/close", Sfx(0.18, t => Sweep(t, 880, 440, 0.18) * Envelope(t, 0.18)));
        yield return ("ui/error", Sfx(0.25, t => Square(t, 180) * 0.5 * Envelope(t, 0.25)));
        yield return ("item/pickup", Sfx(0.24, t => Arpeggio(t, 0.08, 660, 830, 990) * Envelope(t, 0.24)));
        var noise = new Random(1234);
        yield return ("skill/fire01", Sfx(0.35, t => (noise.NextDouble() * 2 - 1) * Decay(t, 9) * 0.8));
        // Role voices: a falling groan for a death, a short grunt for a hurt, lower for a man.
        yield return ("role/man_dead", Sfx(0.5, t => Sweep(t, 220, 90, 0.5) * 0.7 * Envelope(t, 0.5)));
        yield return ("role/woman_dead", Sfx(0.5, t => Sweep(t, 440, 180, 0.5) * 0.7 * Envelope(t, 0.5)));
        yield return ("role/man_hurt", Sfx(0.15, t => Square(t, 140) * 0.4 * Decay(t, 18)));
        yield return ("role/woman_hurt", Sfx(0.15, t => Square(t, 300) * 0.4 * Decay(t, 18)));
        var rough = new Random(4321);
        yield return ("creature/growl", Sfx(0.4, t => (Tone(t, 90) * 0.6 + (rough.NextDouble() * 2 - 1) * 0.3) * Envelope(t, 0.4)));
        yield return ("creature/howl", Sfx(0.9, t => Sweep(t, 380, 620, 0.9) * 0.6 * Envelope(t, 0.9)));
        yield return ("creature/yelp", Sfx(0.3, t => Sweep(t, 700, 300, 0.3) * 0.6 * Envelope(t, 0.3)));
        yield return ("creature/greet", Sfx(0.3, t => Arpeggio(t, 0.1, 523, 659, 784) * 0.5 * Envelope(t, 0.3)));
        yield return ("music/login", Music(3.0, [(261.6, 329.6, 392.0), (220.0, 261.6, 329.6), (174.6, 220.0, 261.6), (196.0, 246.9, 293.7)]));
        yield return ("music/select", Music(3.0, [(293.7, 370.0, 440.0), (246.9, 293.7, 370.0), (329.6, 415.3, 493.9), (220.0, 277.2, 329.6)]));
    }

    /// <summary>Writes every sample as folder/path.wav; returns the files written.</summary>
    public static List<string> WriteAll(string folder)
    {
        var written = new List<string>();
        foreach (var (path, wav) in All())
        {
            var file = Path.Combine(folder, path + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, wav);
            written.Add(file);
        }
        return written;
    }

    private static byte[] Sfx(double seconds, Func<double, double> signal)
    {
        var pcm = new short[(int)(seconds * SfxRate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(signal((double)i / SfxRate), -1, 1) * 30000);
        return WavFile.Write16(pcm, 1, SfxRate);
    }

    // Four chords, one per quarter of the clip, softened at the joins so the loop does not click.
    private static byte[] Music(double seconds, (double A, double B, double C)[] chords)
    {
        var pcm = new byte[(int)(seconds * MusicRate)];
        double part = seconds / chords.Length;
        for (int i = 0; i < pcm.Length; i++)
        {
            double t = (double)i / MusicRate;
            int c = Math.Min(chords.Length - 1, (int)(t / part));
            var (a, b, d) = chords[c];
            double local = t - c * part;
            double v = (Tone(t, a) + Tone(t, b) + Tone(t, d) + 0.5 * Tone(t, a / 2)) / 3.5 * Envelope(local, part);
            pcm[i] = (byte)Math.Clamp(128 + v * 100, 0, 255);
        }
        return WavFile.Write8(pcm, 1, MusicRate);
    }

    private static double Tone(double t, double hz) => Math.Sin(2 * Math.PI * hz * t);
    private static double Square(double t, double hz) => Math.Sign(Math.Sin(2 * Math.PI * hz * t));
    private static double Decay(double t, double rate) => Math.Exp(-t * rate);

    private static double Sweep(double t, double from, double to, double length)
    {
        double k = (to - from) / length;
        return Math.Sin(2 * Math.PI * (from * t + 0.5 * k * t * t));
    }

    private static double Arpeggio(double t, double step, params double[] notes) =>
        Tone(t, notes[Math.Min(notes.Length - 1, (int)(t / step))]);

    // 10 ms in, 30 % out.
    private static double Envelope(double t, double length)
    {
        double attack = Math.Min(1, t / 0.01);
        double release = Math.Min(1, (length - t) / (length * 0.3));
        return Math.Max(0, Math.Min(attack, release));
    }
}
