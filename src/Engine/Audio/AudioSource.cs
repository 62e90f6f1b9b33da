using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on a voice of the current device. Non-positional (spatial blend 0) it plays at its
/// volume; positional (blend 1) its gain follows the roll-off with the distance to the listener and
/// it pans to the listener's side; between the two, the blend mixes them. The levels are worked out
/// here each frame and the device gets the result.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    private bool _loop, _mute, _destroyWhenDone;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Voice.SetClip(value);
        }
    }

    public float Volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Refresh(); } }
    public float Pitch { get => _pitch; set { _pitch = value; Voice.Pitch = value; } }
    public bool Loop { get => _loop; set { _loop = value; Voice.Loop = value; } }
    public bool Mute { get => _mute; set { _mute = value; Refresh(); } }
    /// <summary>0 plays as is (2D), 1 fully positional (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set { _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Refresh(); } }
    /// <summary>Whether a spatialising effect would be asked for; kept for the callers that set it.</summary>
    public bool Spatialize { get; set; }
    public float MinDistance { get => _minDistance; set { _minDistance = Math.Max(0f, value); Refresh(); } }
    public float MaxDistance { get => _maxDistance; set { _maxDistance = Math.Max(0f, value); Refresh(); } }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>The curve of <see cref="AudioRolloffMode.Custom"/>.</summary>
    public RolloffCurve? CustomRolloffCurve { get; set; }

    /// <summary>The gain last handed to the device (volume, roll-off, listener volume, mute).</summary>
    public float EffectiveVolume { get; private set; } = 1f;
    public float Pan { get; private set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;
    /// <summary>Play position in seconds.</summary>
    public float Time => _voice?.Time ?? 0f;

    /// <summary>The device voice; made on first use from the current device.</summary>
    public IAudioVoice Voice => _voice ??= AudioSettings.Device.CreateVoice();

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source (" + GameObject.Name + ")");
            return;
        }
        if (_clip == null) { Voice.Stop(); return; }
        Refresh();
        Voice.Play();
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.UnPause();

    /// <summary>Finished one-shot sources kept for the next one-shots; any more are destroyed.</summary>
    public const int MaxIdleOneShots = 16;

    /// <summary>
    /// Plays a clip once at a point on a source of its own. When the clip has ended the source waits,
    /// inactive, for the next one-shot (a step or a creature's call comes every few frames, and would
    /// make an object, a source and a voice each time); beyond <see cref="MaxIdleOneShots"/> waiting it
    /// is destroyed. Returns that source, which is the caller's only until the clip ends.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var src = TakeIdleOneShot();
        if (src is null)
        {
            src = new GameObject("One shot audio").AddComponent<AudioSource>();
            src._destroyWhenDone = true;
        }
        src.Transform.Position = position;
        src.Clip = clip;
        src.SpatialBlend = 1f;
        src.Volume = volume;
        src.Play();
        return src;
    }

    /// <summary>
    /// Makes waiting one-shot sources, each with its voice, until <paramref name="count"/> wait (at most
    /// <see cref="MaxIdleOneShots"/>). A map's load fills the pool: the first sounds that play at once
    /// in it (the calls of its creatures, the blows of a fight) then make no object, source or voice.
    /// The sources belong to the scene being filled, and go with it.
    /// </summary>
    public static void PrepareOneShots(int count)
    {
        var idle = AudioSettings.IdleOneShots;
        idle.RemoveAll(s_gone);
        count = Math.Min(count, MaxIdleOneShots);
        while (idle.Count < count)
        {
            var src = new GameObject("One shot audio").AddComponent<AudioSource>();
            src._destroyWhenDone = true;
            _ = src.Voice;
            src.GameObject.SetActive(false);
            idle.Add(src);
        }
    }

    // A scene change destroys the sources of its scene (at the end of the frame it went).
    private static readonly Predicate<AudioSource> s_gone = static s =>
        s._destroyed || s._destroyPending || s.GameObject._destroyed || s.GameObject._destroyPending;

    /// <summary>A waiting one-shot source made active again with the settings of a fresh one; null when none waits.</summary>
    private static AudioSource? TakeIdleOneShot()
    {
        var idle = AudioSettings.IdleOneShots;
        while (idle.Count > 0)
        {
            var s = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            if (s_gone(s)) continue;
            s.GameObject.SetActive(true);
            (s.Pitch, s.Loop, s.Mute, s.Spatialize) = (1f, false, false, false);
            (s.MinDistance, s.MaxDistance, s.RolloffMode, s.CustomRolloffCurve) = (1f, 500f, AudioRolloffMode.Logarithmic, null);
            return s;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        if (_voice == null) return;
        if (_spatialBlend > 0f) Refresh();
        _voice.Update();
        if (!_destroyWhenDone || _voice.IsPlaying) return;
        var idle = AudioSettings.IdleOneShots;
        if (idle.Count >= MaxIdleOneShots) { Destroy(GameObject); return; }
        GameObject.SetActive(false);
        idle.Add(this);
    }

    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>Works out gain and pan for where the source and the listener stand now.</summary>
    private void Refresh()
    {
        float gain = 1f, pan = 0f;
        if (_spatialBlend > 0f && AudioListener.Current is { } listener)
        {
            var offset = Transform.Position - listener.Transform.Position;
            float distance = offset.Length();
            float att = AudioRolloff.Evaluate(RolloffMode, distance, _minDistance, _maxDistance, CustomRolloffCurve);
            gain = 1f + (att - 1f) * _spatialBlend;
            if (distance > 1e-4f)
            {
                var local = listener.Transform.InverseTransformDirection(offset / distance);
                pan = Math.Clamp(local.X, -1f, 1f) * _spatialBlend;
            }
        }
        EffectiveVolume = _mute ? 0f : _volume * gain * AudioListener.Volume;
        Pan = pan;
        if (_destroyed) return;
        var v = Voice;
        v.Volume = EffectiveVolume;
        v.Pan = pan;
    }
}
