using Engine.Core;
using Engine.Raylib;

namespace Client.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    /// <summary>No display server or no usable GL: nothing was wrong with the client itself.</summary>
    public const int ExitNoWindow = 3;
    public const int ExitScreenshotFailed = 4;

    private const string Title = "Game Client";

    public static int Main(string[] args)
    {
        Log.AddReceiver(WriteConsole);
        var ignored = new List<string>();
        var options = DesktopOptions.Parse(args, out var error, ignored);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadArguments;
        }
        foreach (var a in ignored) Log.Warning($"Unknown option ignored: {a}");

        using var backend = new RaylibBackend();
        try
        {
            backend.Window.Open(options.Width, options.Height, Title);
        }
        catch (WindowUnavailableException e)
        {
            Log.Error(e.Message);
            return ExitNoWindow;
        }
        backend.Window.SetTargetFrameRate(60);
        backend.Renderer.DebugDraw = TestCard.Draw;

        var loop = new DesktopLoop(backend, options);
        return loop.Run();
    }

    private static void WriteConsole(LogLevel level, string message, string? stackTrace)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {message}");
    }
}
