/*
 * Plays a clip through an alias of the sound that the device decoded, and passes volume, pitch and
 * pan on to it. A clip change swaps the alias; without one the setters only store their values and
 * the playback hooks do nothing. Looping depends on repeated Update calls, which start an ended
 * sound again.
 */
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>One source's channel: an alias of the clip's sound. Looping is ours: the library plays a sound once.</summary>
internal sealed class RaylibVoice : ClockedVoice
{
    private readonly RaylibAudioDevice _device;
    private Sound _alias;
    private bool _hasAlias, _disposed;

    public RaylibVoice(RaylibAudioDevice device) => _device = device;

    public override float Volume
    {
        get => base.Volume;
        set { base.Volume = value; if (_hasAlias) RL.SetSoundVolume(_alias, value); }
    }

    public override float Pitch
    {
        get => base.Pitch;
        set { base.Pitch = value; if (_hasAlias) RL.SetSoundPitch(_alias, base.Pitch); }
    }

    // The library's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
    public override float Pan
    {
        get => base.Pan;
        // Maps -1 to 1, 0 to 0.5 and 1 to 0.
        set { base.Pan = value; if (_hasAlias) RL.SetSoundPan(_alias, 0.5f - 0.5f * value); }
    }

    protected override void OnClipChanged(AudioClip? clip)
    {
        ReleaseAlias();
        if (clip == null || _device.SoundOf(clip) is not { } sound) return;
        _alias = RL.LoadSoundAlias(sound);
        _hasAlias = true;
        // A new alias knows nothing of values set earlier, so they are applied here.
        RL.SetSoundVolume(_alias, Volume);
        RL.SetSoundPitch(_alias, Pitch);
        RL.SetSoundPan(_alias, 0.5f - 0.5f * Pan);
    }

    protected override void OnPlay() { if (_hasAlias) RL.PlaySound(_alias); }
    protected override void OnStop() { if (_hasAlias) RL.StopSound(_alias); }
    protected override void OnPause() { if (_hasAlias) RL.PauseSound(_alias); }
    protected override void OnUnPause() { if (_hasAlias) RL.ResumeSound(_alias); }

    public override void Update()
    {
        if (_hasAlias && Loop && ShouldSound && !RL.IsSoundPlaying(_alias)) RL.PlaySound(_alias);
    }

    private void ReleaseAlias()
    {
        if (!_hasAlias) return;
        RL.StopSound(_alias);
        // The alias shares its samples with the device's sound, so it must go first; the device
        // disposes its voices before unloading sounds.
        RL.UnloadSoundAlias(_alias);
        _hasAlias = false;
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        base.Dispose();
        ReleaseAlias();
        _device.Remove(this);
    }
}
