namespace Engine.Backend;

/// <summary>
/// What a host needs from a desktop (or null) backend. The engine core never touches a native
/// library; the Raylib backend implements these, the null backend serves the tests.
/// </summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>Opens the window (or, for the null backend, pretends to).</summary>
    void Open(int width, int height, string title);
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user asked to close the window (close button, Alt+F4).</summary>
    bool CloseRequested { get; }
    /// <summary>Clears the flag after a refused quit, so the host can keep running.</summary>
    void ClearCloseRequest();
    void SetTitle(string title);
    /// <summary>The window's icon (RGBA8, row-major); the null backend keeps nothing.</summary>
    void SetIcon(byte[] rgba, int width, int height) { }
    void SetTargetFrameRate(int fps);
    /// <summary>Cursor image (RGBA8, row-major) with its hot spot; null restores the system cursor.</summary>
    void SetCursor(byte[]? rgba, int width, int height, int hotX, int hotY);
    /// <summary>Writes the last presented frame to a PNG file.</summary>
    bool TakeScreenshot(string path);
}
