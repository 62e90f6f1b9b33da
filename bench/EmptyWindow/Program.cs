using System.Diagnostics;
using Raylib_cs;

namespace EmptyWindow;

/// <summary>
/// The floor of the start-up time: the window library alone opens a window of the client's size and draws
/// three frames, and the time from process start is printed the way the client prints its own
/// ("open, N ms"), so one script can time both.
/// </summary>
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Empty Window");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 3; }
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.EndDrawing();
        }
        long ms = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"The empty window is open, {ms} ms after the process started");
        Raylib.CloseWindow();
        return 0;
    }
}
