/*
 * Plays silently on the inherited clock timing and reports each start of a clip to its device's
 * record.
 */
namespace Engine.Audio;

public sealed class NullAudioVoice : ClockedVoice
{
    private readonly NullAudioDevice _device;
    private bool _disposed;

    internal NullAudioVoice(NullAudioDevice device) => _device = device;

    public int PlayCount { get; private set; }

    protected override void OnPlay()
    {
        // Playing without a clip is neither counted nor recorded.
        if (Clip == null) return;
        PlayCount++;
        _device.Record(new NullAudioDevice.PlayRecord(Clip.Name, Volume, Pan, Loop, this));
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        base.Dispose();
        // Changes the device's voice list, so the device's own Dispose loops over a copy.
        _device.Remove(this);
    }
}
