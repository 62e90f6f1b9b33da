using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene: positional sources are heard from the most recently enabled listener.
/// <see cref="Volume"/> scales everything.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listeners = [];
    private static float _volume = 1f;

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

    /// <summary>Forgets every listener and the master gain (a new engine run, a test).</summary>
    public static void Reset()
    {
        Listeners.Clear();
        _volume = 1f;
    }
}
