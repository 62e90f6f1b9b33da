namespace Engine.Core;

/// <summary>
/// The screen as data. The host copies the window size in each frame; a resolution change asked
/// for here stays pending until the host hands it to the backend at the end of the frame.
/// </summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; set; } = 96f;
    public static bool FullScreen { get; set; }
    /// <summary>Screen dimming time-out in seconds; -1 never dims.</summary>
    public static int SleepTimeout { get; set; } = -1;

    internal static bool HasPendingResolution { get; private set; }
    internal static (int Width, int Height, bool FullScreen) PendingResolution { get; private set; }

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

    internal static void Reset()
    {
        Width = 1280; Height = 720; Dpi = 96f; FullScreen = false; SleepTimeout = -1;
        HasPendingResolution = false;
    }
}
