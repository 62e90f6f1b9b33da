/*
 * Checks how SoundDeviceProbe.HasDevice answers for a device directory, a runtime directory and a
 * sound server setting, using made-up directories instead of the machine's own. The constructor
 * makes a temporary root, Touch fills it with the row's empty files, and Dispose deletes the tree.
 * xUnit builds a new instance per row, so one row's files are not there for the next.
 */
using Engine.Raylib.Audio;

namespace Engine.Tests.Audio;

public sealed class SoundDeviceProbeTests : EngineTest, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sound-probe-" + Guid.NewGuid().ToString("N"));

    public SoundDeviceProbeTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Touch(string rel)
    {
        var path = Path.Combine(_root, rel);
        // A name such as run/pulse/native needs its parent directories first, since WriteAllText
        // does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    [Theory]
    [InlineData(new string[0], null, false)]                                // no /dev/snd: a container or a server
    [InlineData(new[] { "snd/controlC0", "snd/timer" }, null, false)]        // a card without a playback device
    [InlineData(new[] { "snd/controlC0", "snd/pcmC0D0p" }, null, true)]
    [InlineData(new[] { "run/pulse/native" }, null, true)]                   // a sound server of the session
    [InlineData(new[] { "run/pipewire-0" }, null, true)]
    [InlineData(new string[0], "tcp:sound.local", true)]
    public void A_device_is_looked_for_before_one_is_opened(string[] files, string? pulseServer, bool expected)
    {
        foreach (var f in files) Touch(f);
        Assert.Equal(expected, SoundDeviceProbe.HasDevice(Path.Combine(_root, "snd"), Path.Combine(_root, "run"), pulseServer));
    }
}
