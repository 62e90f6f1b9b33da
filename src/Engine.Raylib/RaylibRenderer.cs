using System.Text;
using Engine.Backend;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Frames on the desktop window. Until the UI and 3D layers draw through here, the debug drawing
/// calls let the executable put a test picture on screen.
/// </summary>
public sealed class RaylibRenderer(RaylibWindow window) : IRenderer
{
    private readonly byte[] _textBuffer = new byte[256];
    private bool _inFrame;

    public int FrameCount { get; private set; }

    public void BeginFrame(byte r, byte g, byte b)
    {
        if (_inFrame || !window.IsOpen) return;
        window.ApplyVSync();
        RL.BeginDrawing();
        RL.ClearBackground(new Color(r, g, b, (byte)255));
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;

        var shot = window.TakePendingScreenshot();
        if (shot != null) WriteScreenshot(shot);

        window.DrawCursor(); // after the capture: screenshots show the game, not the pointer
        RL.EndDrawing();
        FrameCount++;
        window.AfterPresent();
    }

    public void DrawDebugRectangle(int x, int y, int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        if (_inFrame) RL.DrawRectangle(x, y, width, height, new Color(r, g, b, a));
    }

    /// <summary>Draws text in the library's built-in font. Longer texts than the buffer are cut.</summary>
    public unsafe void DrawDebugText(string text, int x, int y, int size, byte r, byte g, byte b)
    {
        if (!_inFrame) return;
        int max = _textBuffer.Length - 1;
        int n = Encoding.UTF8.GetByteCount(text) <= max
            ? Encoding.UTF8.GetBytes(text, _textBuffer)
            : Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, max / 4)), _textBuffer);
        _textBuffer[n] = 0;
        fixed (byte* p = _textBuffer)
            RL.DrawText((sbyte*)p, x, y, size, new Color(r, g, b, (byte)255));
    }

    private static void WriteScreenshot(string path)
    {
        // Everything drawn so far must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (RL.ExportImage(image, path)) Log.Info($"Screenshot written to {path}");
            else Log.Warning($"Screenshot could not be written to {path}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
