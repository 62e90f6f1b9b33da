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

/// <summary>Seconds since the backend started, read once per frame by the host.</summary>
public interface IClockSource
{
    double RealtimeSeconds { get; }
}

/// <summary>Draws one frame. The UI and 3D layers add their drawing calls to this later.</summary>
public interface IRenderer
{
    void BeginFrame(byte r, byte g, byte b);
    void EndFrame();
}

/// <summary>Receives the raw device state that a backend reads once per frame.</summary>
public interface IInputSink
{
    void SetKey(Engine.Input.KeyCode key, bool down);
    void SetMousePosition(float x, float y);
    /// <summary>Button 0 left, 1 right, 2 middle, up to 6.</summary>
    void SetMouseButton(int button, bool down);
    void AddWheel(float delta);
    void AddText(char c);
    /// <summary>
    /// A key went down, at this place among the typed characters; a backend that sees the window's
    /// events in order reports it, so that a shortcut or an editing key and the text around it keep their order.
    /// </summary>
    void AddKeyPress(Engine.Input.KeyCode key) { }
    void SetFocus(bool focused);
    void SetTouch(int index, int fingerId, float x, float y, bool down);
}

/// <summary>A source of device input: the backend's device, or a scripted source in tests.</summary>
public interface IInputBackend
{
    void Poll(IInputSink sink);
}
