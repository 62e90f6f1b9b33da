namespace Engine.Raylib.Audio;

/// <summary>
/// Whether a sound device could be there at all, looked for before the library opens one: on Linux
/// without a sound card or sound server the library's backends print dozens of device errors to the
/// terminal on every start, where one line in the log says all there is to say.
/// </summary>
public static class SoundDeviceProbe
{
    public static bool HasDevice() =>
        !OperatingSystem.IsLinux()
        || HasDevice("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <summary>A PCM device node of the kernel's sound layer, or a PulseAudio or PipeWire server to play through.</summary>
    public static bool HasDevice(string soundDevices, string? runtimeDir, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return true;
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists(soundDevices)
                && Directory.EnumerateFileSystemEntries(soundDevices, "pcmC*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the library try
        }
    }
}
