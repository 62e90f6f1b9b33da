using Engine.Audio;
using Engine.Raylib.Audio;

namespace Engine.Raylib;

/// <summary>The desktop backends that a host needs, sharing the one window.</summary>
public sealed class RaylibBackend : IDisposable
{
    public RaylibWindow Window { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibClock Clock { get; }

    private IAudioDevice? _audio;
    /// <summary>The sound device, opened on first use; the null device where none opens.</summary>
    public IAudioDevice Audio => _audio ??= RaylibAudioDevice.OpenOrNull();

    public RaylibBackend()
    {
        Window = new RaylibWindow();
        Renderer = new RaylibRenderer(Window);
        Input = new RaylibInput(Window);
        Clock = new RaylibClock();
    }

    public void Dispose()
    {
        _audio?.Dispose();
        Window.Dispose();
    }
}
