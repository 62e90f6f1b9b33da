using Engine.Backend;
using Engine.Raylib;

namespace Client.Desktop;

/// <summary>
/// The picture shown until the client's own windows draw: a few coloured bars and the title, enough
/// to tell a working window from a blank one at a glance and in a screenshot.
/// </summary>
public static class TestCard
{
    public const byte ClearR = 24, ClearG = 32, ClearB = 48;

    /// <summary>Draws after everything else, so it shows through until real drawing comes.</summary>
    public const int DrawOrder = 10000;

    public static void Draw(IRenderer renderer)
    {
        if (renderer is not RaylibRenderer r) return;
        r.DrawDebugRectangle(40, 40, 200, 120, 220, 60, 60);
        r.DrawDebugRectangle(260, 40, 200, 120, 60, 200, 90);
        r.DrawDebugRectangle(480, 40, 200, 120, 70, 110, 230);
        r.DrawDebugRectangle(40, 180, 640, 16, 240, 220, 80);
        r.DrawDebugText("Game Client", 40, 220, 40, 255, 255, 255);
    }

    public const int CursorWidth = 12, CursorHeight = 18;

    /// <summary>A plain arrow pointer (RGBA), tip at (0, 0), until the client sets its own cursors.</summary>
    public static byte[] CursorPixels()
    {
        var px = new byte[CursorWidth * CursorHeight * 4];
        for (int y = 0; y < CursorHeight; y++)
        {
            int edge = Math.Min(y * 2 / 3, CursorWidth - 1); // the slanted right side
            for (int x = 0; x <= edge; x++)
            {
                bool border = x == 0 || x == edge || y == CursorHeight - 1;
                byte v = border ? (byte)0 : (byte)255;
                int i = (y * CursorWidth + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        }
        return px;
    }
}
