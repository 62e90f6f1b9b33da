/*
 * Polls input, clears the window to the test card's colour and presents it, once per pass, until a
 * close request or the frame budget sets the shared quit flag. Run then turns the outcome into a
 * process exit code, which depends on whether a requested screenshot exists on disk.
 */
using Engine.Backend;
using Engine.Core;
using Engine.Input;
using Engine.Raylib;

namespace Client.Desktop;

/// <summary>Runs frames on the desktop window until it is closed or the frame budget is spent.</summary>
public sealed class DesktopLoop(RaylibBackend backend, DesktopOptions options)
{
    private readonly DiscardingSink _sink = new();
    private bool _quit;

    public int Run()
    {
        var window = backend.Window;
        var renderer = backend.Renderer;
        int frame = 0;
        while (!_quit)
        {
            backend.Input.Poll(_sink);
            // Checked after the poll and before BeginFrame, so a close request leaves no frame
            // begun but not ended.
            if (window.CloseRequested)
            {
                Quit("the window was closed");
                break;
            }
            renderer.BeginFrame(TestCard.ClearR, TestCard.ClearG, TestCard.ClearB);
            frame++;
            // The count already includes this frame: with Frames = 3 the third pass is the last,
            // while 0 never ends the loop.
            bool last = options.Frames > 0 && frame >= options.Frames;
            if (last && options.ScreenshotPath != null && !window.TakeScreenshot(options.ScreenshotPath))
                Log.Error($"Screenshot path not usable: {options.ScreenshotPath}");
            renderer.EndFrame();
            if (last) Quit($"{frame} frames run");
        }
        // Closing the window before the last frame skips the screenshot, so that run also fails
        // here if no file is at the path.
        if (options.ScreenshotPath != null && !File.Exists(options.ScreenshotPath))
            return Program.ExitScreenshotFailed;
        return Program.ExitOk;
    }

    private void Quit(string why)
    {
        if (_quit) return;
        _quit = true;
        Log.Info($"Quitting: {why}");
    }

    /// <summary>Until the client reads input, the device state is read and dropped.</summary>
    private sealed class DiscardingSink : IInputSink
    {
        public void SetKey(KeyCode key, bool down) { }
        public void SetMousePosition(float x, float y) { }
        public void SetMouseButton(int button, bool down) { }
        public void AddWheel(float delta) { }
        public void AddText(char c) { }
        public void SetFocus(bool focused) { }
        public void SetTouch(int index, int fingerId, float x, float y, bool down) { }
    }
}
