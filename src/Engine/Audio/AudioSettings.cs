namespace Engine.Audio;

/// <summary>
/// The sound device the audio sources play through, and the clock their play time runs on. The
/// null device serves until a backend sets its own; sources made before a change keep their voice.
/// </summary>
public static class AudioSettings
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal IAudioDevice _device = new NullAudioDevice();
        internal Func<double> Clock = DefaultClock;
        /// <summary>Finished one-shot sources, inactive, waiting for the next one-shot (their voices are the device's).</summary>
        internal readonly List<AudioSource> IdleOneShots = new(AudioSource.MaxIdleOneShots);
    }

    private static Statics S => Engine.Core.EngineState.Current.Audio;

    private static IAudioDevice _device { get => S._device; set => S._device = value; }

    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? throw new ArgumentNullException(nameof(value));
            // The waiting one-shots hold voices of the old device.
            foreach (var idle in S.IdleOneShots) Engine.Scene.EngineObject.Destroy(idle.GameObject);
            S.IdleOneShots.Clear();
        }
    }

    /// <summary>Seconds on the clock that play time follows: the engine's unscaled frame time.</summary>
    public static Func<double> Clock { get => S.Clock; set => S.Clock = value; }

    internal static double Now => Clock();

    internal static List<AudioSource> IdleOneShots => S.IdleOneShots;

    private static double DefaultClock() => Engine.Core.Time.RealtimeSinceStartup;
}
