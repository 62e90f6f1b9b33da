/*
 * Records the host's calls in properties: the two counters match once every begun frame has ended,
 * and InFrame is true from BeginFrame until EndFrame.
 */
namespace Engine.Backend;

/// <summary>Draws nothing; counts frames so tests can see the host rendered.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesBegun { get; private set; }
    public int FramesEnded { get; private set; }
    public (byte R, byte G, byte B) LastClearColor { get; private set; }
    public bool InFrame { get; private set; }

    public void BeginFrame(byte r, byte g, byte b)
    {
        FramesBegun++;
        LastClearColor = (r, g, b);
        InFrame = true;
    }

    public void EndFrame()
    {
        FramesEnded++;
        InFrame = false;
    }
}
