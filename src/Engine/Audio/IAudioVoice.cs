namespace Engine.Audio;

/// <summary>One playing channel of a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Stops what plays and takes the clip that <see cref="Play"/> will start.</summary>
    void SetClip(AudioClip? clip);
    void Play();
    void Stop();
    void Pause();
    void UnPause();
    bool Loop { get; set; }
    /// <summary>Final gain, 0 to 1.</summary>
    float Volume { get; set; }
    /// <summary>Playback speed factor (above 0).</summary>
    float Pitch { get; set; }
    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    float Pan { get; set; }
    /// <summary>True from Play until a non-looping clip has run out or the voice is stopped or paused.</summary>
    bool IsPlaying { get; }
    /// <summary>Position in the clip, in seconds.</summary>
    float Time { get; }
    /// <summary>Called once per frame while the voice is owned by a live source.</summary>
    void Update();
}
