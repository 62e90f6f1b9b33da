namespace Engine.Audio;

/// <summary>
/// A voice whose play position follows <see cref="AudioSettings.Clock"/>: a non-looping clip counts
/// as playing until its length has run on that clock, whatever the hardware's buffering. Devices
/// derive from it and add the output.
/// </summary>
public abstract class ClockedVoice : IAudioVoice
{
    private bool _playing, _paused;
    private double _startedAt, _offset;
    private float _pitch = 1f;

    public AudioClip? Clip { get; private set; }
    public virtual bool Loop { get; set; }
    public virtual float Volume { get; set; } = 1f;
    public virtual float Pan { get; set; }

    public virtual float Pitch
    {
        get => _pitch;
        set
        {
            // Rebase so the position so far keeps the old speed.
            if (_playing && !_paused) { _offset = Elapsed; _startedAt = AudioSettings.Now; }
            _pitch = value > 0f ? value : 0.01f;
        }
    }

    private double Elapsed => _paused ? _offset : _offset + (AudioSettings.Now - _startedAt) * _pitch;
    private double Length => Clip?.Length ?? 0.0;

    public bool IsPlaying => _playing && !_paused && Clip != null && (Loop ? Length > 0 : Elapsed < Length);

    public float Time
    {
        get
        {
            if (!_playing || Clip == null || Length <= 0) return 0f;
            double t = Elapsed;
            return (float)(Loop ? t % Length : Math.Min(t, Length));
        }
    }

    public void SetClip(AudioClip? clip)
    {
        Stop();
        Clip = clip;
        OnClipChanged(clip);
    }

    public void Play()
    {
        _playing = true;
        _paused = false;
        _offset = 0;
        _startedAt = AudioSettings.Now;
        OnPlay();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        OnStop();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _offset = Elapsed;
        _paused = true;
        OnPause();
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _startedAt = AudioSettings.Now;
        OnUnPause();
    }

    /// <summary>True while the voice should sound (played, not paused, not run out).</summary>
    protected bool ShouldSound => IsPlaying;

    public virtual void Update() { }
    public virtual void Dispose() => Stop();

    protected virtual void OnClipChanged(AudioClip? clip) { }
    protected virtual void OnPlay() { }
    protected virtual void OnStop() { }
    protected virtual void OnPause() { }
    protected virtual void OnUnPause() { }
}
