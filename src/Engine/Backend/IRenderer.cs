namespace Engine.Backend;

/// <summary>Draws one frame. The UI and 3D layers add their drawing calls to this later.</summary>
public interface IRenderer
{
    void BeginFrame(byte r, byte g, byte b);
    void EndFrame();
}
