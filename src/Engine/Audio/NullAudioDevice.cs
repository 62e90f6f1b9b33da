namespace Engine.Audio;

/// <summary>
/// A device without output. Everything a real device would be asked to do stays observable: each
/// voice's clip, gain, pan, loop and play position (on the engine clock), and a record of the last
/// plays. It is also the device of a client that finds no sound device, so what it records is bounded.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public readonly record struct PlayRecord(string Clip, float Volume, float Pan, bool Loop, NullAudioVoice Voice);

    private readonly List<NullAudioVoice> _voices = [];

    public string Name => "null";
    public bool IsAudible => false;

    /// <summary>Every voice made and not yet disposed.</summary>
    public IReadOnlyList<NullAudioVoice> Voices => _voices;

    /// <summary>The most plays <see cref="Played"/> holds; when full, the older half goes.</summary>
    public const int MaxPlayed = 1024;

    /// <summary>Every Play with a clip, oldest first: the last <see cref="MaxPlayed"/> at most.</summary>
    public List<PlayRecord> Played { get; } = [];

    // A client without a sound device plays its sounds here for as long as it runs.
    internal void Record(in PlayRecord play)
    {
        if (Played.Count >= MaxPlayed) Played.RemoveRange(0, Played.Count - MaxPlayed / 2);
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
