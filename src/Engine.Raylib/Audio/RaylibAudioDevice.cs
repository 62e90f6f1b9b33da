using Engine.Audio;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound through the library's audio device. Each clip is decoded once into a sound; every voice
/// plays it through an alias of its own, so ten sources can play one clip at the same time.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> _voices = [];
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the sound device; where none opens, the null device, with one line in the log.</summary>
    public static IAudioDevice OpenOrNull()
    {
        if (!SoundDeviceProbe.HasDevice())
        {
            Log.Info("No sound device could be opened: the client runs without sound.");
            return new NullAudioDevice();
        }
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("No sound device: " + e.Message);
        }
        Log.Info("No sound device could be opened: the client runs without sound.");
        return new NullAudioDevice();
    }

    public IAudioVoice CreateVoice()
    {
        var v = new RaylibVoice(this);
        _voices.Add(v);
        return v;
    }

    internal void Remove(RaylibVoice v) => _voices.Remove(v);

    /// <summary>The decoded sound of a clip, or null (logged once) when the library cannot read it.</summary>
    internal unsafe Sound? SoundOf(AudioClip clip)
    {
        if (_disposed) return null;
        if (_sounds.TryGetValue(clip, out var known)) return known;
        Sound? result = null;
        var ext = clip.Format == AudioFileFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;
        fixed (byte* e = ext)
        fixed (byte* data = clip.Bytes)
        {
            var wave = RL.LoadWaveFromMemory((sbyte*)e, data, clip.Bytes.Length);
            if (RL.IsWaveValid(wave))
            {
                var s = RL.LoadSoundFromWave(wave);
                if (RL.IsSoundValid(s)) result = s;
            }
            RL.UnloadWave(wave);
        }
        if (result == null) Log.Warning("Audio clip " + clip.Name + " cannot be decoded; it plays silence.");
        _sounds[clip] = result;
        return result;
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var s in _sounds.Values)
            if (s is { } sound) RL.UnloadSound(sound);
        _sounds.Clear();
        _disposed = true;
        RL.CloseAudioDevice();
    }
}
