namespace Engine.Raylib;

/// <summary>The desktop backends that a host needs, sharing the one window.</summary>
public sealed class RaylibBackend : IDisposable
{
    public RaylibWindow Window { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibClock Clock { get; }

    public RaylibBackend()
    {
        Window = new RaylibWindow();
        Renderer = new RaylibRenderer(Window);
        Input = new RaylibInput(Window);
        Clock = new RaylibClock();
    }

    public void Dispose() => Window.Dispose();
}
