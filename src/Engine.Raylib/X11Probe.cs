using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window library tries: when it can't, the library
/// fails to start its windowing layer and then crashes on its first GL call instead of reporting it.
/// </summary>
internal static partial class X11Probe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private static Task<string?>? s_early;

    /// <summary>
    /// Starts the check on a worker (and loads the window library with it), so that it overlaps the
    /// host's other start-up work; <see cref="WhyNot"/> then takes its answer. Again is a no-op.
    /// </summary>
    public static void StartEarly()
    {
        if (s_early != null || !OperatingSystem.IsLinux()) return;
        s_early = Task.Run(() =>
        {
            try
            {
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                // Not waited for by the window: the first frame's input poll takes the answer.
                WindowEventHooks.FindEarly();
            }
            // Loading the library is only a head start; opening the window says what is missing.
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
            return Check();
        });
    }

    /// <summary>Null when the display answers, otherwise why not.</summary>
    public static string? WhyNot()
    {
        if (Interlocked.Exchange(ref s_early, null) is { } early) return early.GetAwaiter().GetResult();
        return Check();
    }

    private static string? Check()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set (no display server)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {name} does not answer";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }
}
