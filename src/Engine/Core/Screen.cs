namespace Engine.Core;

/// <summary>
/// The screen as data. The host copies the window size in each frame; a resolution change asked
/// for here stays pending until the host hands it to the backend at the end of the frame.
/// </summary>
public static class Screen
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal int Width = 1280;
        internal int Height = 720;
        internal float Dpi = 96f;
        internal bool FullScreen;
        internal int SleepTimeout = -1;
        internal bool HasPendingResolution;
        internal (int Width, int Height, bool FullScreen) PendingResolution;
        internal IReadOnlyList<Resolution> Resolutions = DefaultResolutions;
    }

    private static Statics S => EngineState.Current.Screen;

    public static int Width { get => S.Width; internal set => S.Width = value; }
    public static int Height { get => S.Height; internal set => S.Height = value; }
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    /// <summary>Screen dimming time-out in seconds; -1 never dims.</summary>
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }

    /// <summary>Common desktop modes at 60 Hz: what a headless run offers.</summary>
    public static readonly IReadOnlyList<Resolution> DefaultResolutions =
    [
        new(800, 600, 60), new(1024, 768, 60), new(1280, 720, 60), new(1280, 800, 60), new(1280, 1024, 60),
        new(1366, 768, 60), new(1600, 900, 60), new(1920, 1080, 60),
    ];

    /// <summary>The display's modes, smallest first; the window backend replaces the list when it knows the monitor.</summary>
    public static IReadOnlyList<Resolution> Resolutions { get => S.Resolutions; set => S.Resolutions = value; }

    internal static bool HasPendingResolution { get => S.HasPendingResolution; private set => S.HasPendingResolution = value; }
    internal static (int Width, int Height, bool FullScreen) PendingResolution { get => S.PendingResolution; private set => S.PendingResolution = value; }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) { Log.Warning($"Ignored resolution {width}x{height}"); return; }
        PendingResolution = (width, height, fullScreen);
        HasPendingResolution = true;
    }

    /// <summary>Takes the pending resolution request, if any (the host applies it once).</summary>
    internal static bool TakePendingResolution(out int width, out int height, out bool fullScreen)
    {
        (width, height, fullScreen) = PendingResolution;
        if (!HasPendingResolution) return false;
        HasPendingResolution = false;
        return true;
    }

    internal static void SetSize(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }
}
