using Engine.Backend;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window. One per process: the library keeps a single global window and GL context.
/// Screenshots and the cursor image are finished by <see cref="RaylibRenderer"/>, which owns the frame.
/// </summary>
public sealed class RaylibWindow : IWindowBackend, IResolutionBackend
{
    private bool _open;
    private bool _closeRequested;
    private int _targetFps;
    private string _title = "";
    private string? _pendingScreenshot;
    private bool? _vsync;

    // The cursor is drawn by us at the end of each frame: the library only offers the system's
    // stock cursor shapes, not an image with a hot spot.
    private byte[]? _cursorPixels;
    private int _cursorW, _cursorH, _cursorHotX, _cursorHotY;
    private Texture2D _cursorTexture;
    private bool _cursorLoaded;

    public bool IsOpen => _open;
    /// <summary>The GL renderer and its version as the driver names them; "unknown" until opened.</summary>
    public string GraphicsDeviceName { get; private set; } = "unknown";
    public string GraphicsDeviceVersion { get; private set; } = "unknown";
    // The framebuffer's size: in full screen the library keeps its "screen" size at the windowed
    // one while the picture fills the monitor, so the UI and the cameras follow the framebuffer.
    public int Width => _open ? RL.GetRenderWidth() : 0;
    public int Height => _open ? RL.GetRenderHeight() : 0;
    public bool CloseRequested => _closeRequested;
    /// <summary>
    /// The samples per pixel the window was made with: 4 when <see cref="QualitySettings.AntiAliasing"/>
    /// asked for any when it opened, else 0. The library offers only 4x, and only as a creation flag.
    /// </summary>
    public int Multisampling { get; private set; }
    /// <summary>The multisample counts a window can be made with: the library offers 4x only.</summary>
    public static IReadOnlyList<int> MultisampleLevels { get; } = [4];
    /// <summary>Whether presenting waits for the vertical blank (follows <see cref="QualitySettings.VSyncCount"/>).</summary>
    public bool VSync => _vsync == true;

    /// <summary>
    /// Starts the display check and the library's loading on a worker before the window is opened,
    /// for a host that has other work to do first; <see cref="Open"/> takes the check's answer.
    /// </summary>
    public static void PrepareEarly() => X11Probe.StartEarly();

    public void Open(int width, int height, string title)
    {
        if (_open) throw new InvalidOperationException("The window is already open.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The window needs a positive size.");
        if (OperatingSystem.IsLinux() && X11Probe.WhyNot() is { } why)
            throw new WindowUnavailableException($"Could not open a window: {why}.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling can only be asked for before the window exists; a change needs a new start.
        bool msaa = QualitySettings.AntiAliasing > 0;
        bool vsync = QualitySettings.VSyncCount > 0;
        RL.SetConfigFlags((msaa ? ConfigFlags.Msaa4xHint : 0) | (vsync ? ConfigFlags.VSyncHint : 0));
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException(msaa
                ? "Could not open a window with 4x multisampling: no display server, no usable GL, or no multisampled GL visual "
                    + "(multisampling off in the settings may help)."
                : "Could not open a window: no display server or no usable GL.");
        _open = true;
        _title = title;
        Multisampling = msaa ? 4 : 0;
        _vsync = vsync;
        // The game binds Escape itself; the library would otherwise close the window on it.
        RL.SetExitKey(KeyboardKey.Null);
        if (_targetFps > 0) RL.SetTargetFPS(_targetFps);
        if (_cursorPixels != null) ApplyCursor();
        ApplyIcon();
        (GraphicsDeviceName, GraphicsDeviceVersion) = GlInfo.Read();
        Log.Info($"Window opened at {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, multisampling {(msaa ? "4x" : "off")}, "
            + $"vertical sync {(vsync ? "on" : "off")}");
    }

    public void ClearCloseRequest() => _closeRequested = false;

    /// <summary>
    /// The modes the settings can offer: the common modes that fit the window's monitor, and the
    /// monitor's own size, at its refresh rate. The library cannot list the monitor's real modes.
    /// </summary>
    public IReadOnlyList<Resolution> MonitorModes()
    {
        if (!_open) return Screen.DefaultResolutions;
        int monitor = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor), hz = RL.GetMonitorRefreshRate(monitor);
        if (w <= 0 || h <= 0) return Screen.DefaultResolutions;
        if (hz <= 0) hz = 60;
        var modes = new List<Resolution>();
        foreach (var m in Screen.DefaultResolutions)
            if (m.Width <= w && m.Height <= h && (m.Width, m.Height) != (w, h)) modes.Add(m with { RefreshRateNumerator = hz });
        modes.Add(new Resolution(w, h, hz));
        return modes;
    }

    /// <summary>
    /// Follows the engine's vertical-sync setting, once per frame before drawing. The library switches
    /// it on or off only, so a count of 2 (every second blank) waits for every blank.
    /// </summary>
    internal void ApplyVSync()
    {
        if (!_open) return;
        bool want = QualitySettings.VSyncCount > 0;
        if (_vsync == want) return;
        if (want) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
        _vsync = want;
    }

    /// <summary>Resizes the window and switches full screen on or off; nonsense sizes are refused.</summary>
    public void ApplyResolution(int width, int height, bool fullScreen)
    {
        if (!_open) return;
        if (width is < 64 or > 16384 || height is < 64 or > 16384)
        {
            Log.Warning($"Resolution {width}x{height} refused");
            return;
        }
        if (RL.IsWindowFullscreen() != fullScreen) RL.ToggleFullscreen();
        RL.SetWindowSize(width, height);
    }

    public void SetTitle(string title)
    {
        _title = title;
        if (_open) RL.SetWindowTitle(title);
    }

    public string Title => _title;

    private byte[]? _iconPixels;
    private int _iconW, _iconH;

    public void SetIcon(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 > rgba.Length)
        {
            Log.Warning($"Window icon ignored: {rgba.Length} bytes do not hold {width}x{height} RGBA pixels");
            return;
        }
        (_iconPixels, _iconW, _iconH) = ((byte[])rgba.Clone(), width, height);
        if (_open) ApplyIcon();
    }

    private unsafe void ApplyIcon()
    {
        if (_iconPixels == null) return;
        fixed (byte* p = _iconPixels)
            // The window layer copies the pixels.
            RL.SetWindowIcon(new Image { Data = p, Width = _iconW, Height = _iconH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void SetTargetFrameRate(int fps)
    {
        _targetFps = Math.Max(0, fps);
        if (_open) RL.SetTargetFPS(_targetFps);
    }

    public void SetCursor(byte[]? rgba, int width, int height, int hotX, int hotY)
    {
        if (rgba != null && (width <= 0 || height <= 0 || (long)width * height * 4 > rgba.Length))
        {
            Log.Warning($"Cursor image ignored: {rgba.Length} bytes do not hold {width}x{height} RGBA pixels");
            return;
        }
        _cursorPixels = rgba == null ? null : (byte[])rgba.Clone();
        _cursorW = width;
        _cursorH = height;
        _cursorHotX = Math.Clamp(hotX, 0, Math.Max(0, width - 1));
        _cursorHotY = Math.Clamp(hotY, 0, Math.Max(0, height - 1));
        if (_open) ApplyCursor();
    }

    /// <summary>
    /// Asks for the frame being drawn (or, between frames, the next one) to be written to a PNG file
    /// when it is finished, before it is presented. False when the window isn't open or the folder
    /// doesn't exist; a failure to write is logged.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        if (!_open || string.IsNullOrWhiteSpace(path)) return false;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return false;
        _pendingScreenshot = full;
        return true;
    }

    /// <summary>The screenshot waiting for the end of the frame, taken by the renderer.</summary>
    internal string? TakePendingScreenshot()
    {
        var p = _pendingScreenshot;
        _pendingScreenshot = null;
        return p;
    }

    internal void DrawCursor()
    {
        if (!_cursorLoaded || !RL.IsCursorOnScreen()) return;
        var m = RL.GetMousePosition();
        RL.DrawTexture(_cursorTexture, (int)m.X - _cursorHotX, (int)m.Y - _cursorHotY, Color.White);
    }

    /// <summary>Called once the frame is presented and the events are read.</summary>
    internal void AfterPresent()
    {
        // The library raises the close flag for one frame only; keep it until the host has answered.
        if (RL.WindowShouldClose()) _closeRequested = true;
    }

    private unsafe void ApplyCursor()
    {
        if (_cursorLoaded)
        {
            RL.UnloadTexture(_cursorTexture);
            _cursorLoaded = false;
        }
        if (_cursorPixels == null)
        {
            RL.ShowCursor();
            return;
        }
        fixed (byte* p = _cursorPixels)
        {
            var image = new Image
            {
                Data = p,
                Width = _cursorW,
                Height = _cursorH,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _cursorTexture = RL.LoadTextureFromImage(image); // copies the pixels to the GPU
        }
        _cursorLoaded = _cursorTexture.Id != 0;
        if (_cursorLoaded) RL.HideCursor();
        else RL.ShowCursor();
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_cursorLoaded) RL.UnloadTexture(_cursorTexture);
        _cursorLoaded = false;
        RL.CloseWindow();
        _open = false;
        _vsync = null;
        Multisampling = 0;
    }
}
