using Engine.Core;
using Engine.Scene;
using Engine.UI;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Desktop;

/// <summary>
/// Switching the desktop window to full screen and back in a real window on a larger virtual display:
/// after every change the screen and the UI roots have the framebuffer's real size, and the UI is
/// told it was resized. Skipped where no display can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class WindowModeTests(ITestOutputHelper output) : EngineTest
{
    private const int DisplayWidth = 1024, DisplayHeight = 768;

    [SkippableFact]
    public void Full_screen_and_back_leave_the_screen_and_the_UI_at_the_framebuffers_size() => VirtualDisplay.Required(Run);

    private void Run()
    {
        using var window = WindowOnDisplay.Open(output, 640, 360, "Modes", DisplayWidth, DisplayHeight);
        var backend = window.Backend;
        var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
        UISystem.Install(host);
        new GameObject("UI Root(2D)").AddComponent<UIRoot>();
        new GameObject("UICamera").AddComponent<UICamera>();
        int resized = 0;
        Action onResize = () => resized++;
        UICamera.ScreenResized += onResize;
        try
        {
            // The display server answers a mode change in its own time: frames run until the screen has
            // the size asked for and the UI has taken it (a few frames on a quiet machine), bounded on the
            // wall clock; then one more, so nothing that follows the answer is left out.
            (int, int) Settle(int width, int height)
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                do host.RunFrames(1);
                while (((Screen.Width, Screen.Height) != (width, height) || (UIRoot.ScreenWidth, UIRoot.ScreenHeight) != (width, height))
                    && waited.Elapsed < TimeSpan.FromSeconds(60));
                host.RunFrames(1);
                output.WriteLine($"screen {Screen.Width}x{Screen.Height}, UI {UIRoot.ScreenWidth}x{UIRoot.ScreenHeight}, resized {resized}, "
                    + $"after {waited.Elapsed.TotalSeconds:0.0} s");
                Assert.Equal((Screen.Width, Screen.Height), (UIRoot.ScreenWidth, UIRoot.ScreenHeight));
                return (Screen.Width, Screen.Height);
            }
            Assert.Equal((640, 360), Settle(640, 360));

            Screen.SetResolution(640, 360, true);
            Assert.Equal((DisplayWidth, DisplayHeight), Settle(DisplayWidth, DisplayHeight));
            Assert.True(resized >= 1, "the UI was not told the screen grew");

            int before = resized;
            Screen.SetResolution(800, 600, false);
            Assert.Equal((800, 600), Settle(800, 600));
            Assert.True(resized > before, "the UI was not told the window came back");
        }
        finally { UICamera.ScreenResized -= onResize; }
    }
}
