namespace Engine.Audio;

/// <summary>
/// A device without output. Everything a real device would be asked to do stays observable: each
/// voice's clip, gain, pan, loop and play position (on the engine clock), and a record of every Play.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public readonly record struct PlayRecord(string Clip, float Volume, float Pan, bool Loop, NullAudioVoice Voice);

    private readonly List<NullAudioVoice> _voices = [];

    public string Name => "null";
    public bool IsAudible => false;

    /// <summary>Every voice made and not yet disposed.</summary>
    public IReadOnlyList<NullAudioVoice> Voices => _voices;

    /// <summary>The most plays <see cref="Played"/> keeps.</summary>
    public const int MaxPlayed = 1024;

    /// <summary>
    /// The last <see cref="MaxPlayed"/> plays with a clip, oldest first. A client without a sound card plays on this device all
    /// session (every step and call), so older ones are let go.
    /// </summary>
    public List<PlayRecord> Played { get; } = new(MaxPlayed);

    internal void Record(PlayRecord play)
    {
        if (Played.Count >= MaxPlayed) Played.RemoveAt(0);
        Played.Add(play);
    }

    public IAudioVoice CreateVoice()
    {
        var v = new NullAudioVoice(this);
        _voices.Add(v);
        return v;
    }

    internal void Remove(NullAudioVoice v) => _voices.Remove(v);

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Dispose();
    }
}
