using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene: positional sources are heard from the most recently enabled listener.
/// <see cref="Volume"/> scales everything.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<AudioListener> Listeners = [];
        internal float _volume = 1f;
    }

    private static Statics S => Engine.Core.EngineState.Current.AudioListeners;

    private static List<AudioListener> Listeners => S.Listeners;
    private static float _volume { get => S._volume; set => S._volume = value; }

    /// <summary>Master gain of every source, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener sources are heard from, or null.</summary>
    public static AudioListener? Current
    {
        get
        {
            for (int i = Listeners.Count - 1; i >= 0; i--)
            {
                var l = Listeners[i];
                if (!l.IsDestroyed && l.IsActiveAndEnabled) return l;
                Listeners.RemoveAt(i);
            }
            return null;
        }
    }

    protected override void OnEnable()
    {
        Listeners.Remove(this);
        Listeners.Add(this);
    }

    protected override void OnDisable() => Listeners.Remove(this);
}
