/*
 * Keeps what the host sets in properties that a test can read back. A new size arrives through
 * Open or ApplyResolution, and the host copies it into Screen at the start of its next frame.
 * RequestClose raises the flag that the host checks at the end of a frame, and a refused quit
 * lowers it again.
 */
namespace Engine.Backend;

/// <summary>A window that exists only as data, for headless runs and tests.</summary>
public sealed class NullWindowBackend : IWindowBackend, IResolutionBackend
{
    public NullWindowBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public int TargetFrameRate { get; private set; }
    public bool FullScreen { get; private set; }
    public bool CloseRequested { get; private set; }
    public int ScreenshotCount { get; private set; }
    public (int Width, int Height, int HotX, int HotY)? Cursor { get; private set; }

    public void Open(int width, int height, string title)
    {
        Width = width;
        Height = height;
        Title = title;
        IsOpen = true;
    }

    /// <summary>What the close button does on a real window.</summary>
    public void RequestClose() => CloseRequested = true;
    public void ClearCloseRequest() => CloseRequested = false;
    public void SetTitle(string title) => Title = title;
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    /// <summary>
    /// Keeps the size and hot spot but not the pixels; a null Cursor means the system one.
    /// </summary>
    public void SetCursor(byte[]? rgba, int width, int height, int hotX, int hotY) =>
        Cursor = rgba is null ? null : (width, height, hotX, hotY);

    /// <summary>
    /// Counts the request and returns false, as no file is written.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        ScreenshotCount++;
        return false;
    }

    public void ApplyResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    public void Dispose() => IsOpen = false;
}
