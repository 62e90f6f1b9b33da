namespace Engine.Audio;

/// <summary>
/// A sound output. The engine computes every level itself (roll-off with distance, listener volume,
/// pan) and hands each voice its final gain, so a device only mixes what it is told.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short description for the log ("null", the library's backend name).</summary>
    string Name { get; }
    /// <summary>False for a device that produces no sound.</summary>
    bool IsAudible { get; }
    /// <summary>A voice that plays one clip at a time; one per audio source.</summary>
    IAudioVoice CreateVoice();
}
