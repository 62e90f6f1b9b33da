using Engine.Core;
using Raylib_cs;
using TestSupport;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Desktop;

/// <summary>
/// The desktop window takes the engine's multisampling when it opens and follows its vertical sync
/// frame by frame, in a real window on a virtual display. Skipped where none can be started, unless
/// REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class WindowQualityTests(ITestOutputHelper output) : EngineTest
{
    [SkippableFact]
    public void Multisampling_is_taken_at_opening_and_vertical_sync_follows_the_setting() => VirtualDisplay.Required(Run);

    private void Run()
    {
        QualitySettings.AntiAliasing = 2;
        QualitySettings.VSyncCount = 0;
        try
        {
            using var window = WindowOnDisplay.Open(output, 320, 200, "Quality");
            var w = window.Backend.Window;
            Assert.Equal(4, w.Multisampling);
            Assert.True(RL.IsWindowState(ConfigFlags.Msaa4xHint));
            Assert.False(w.VSync);

            var seen = new List<(bool Window, bool Library)>();
            foreach (var count in new[] { 1, 2, 0 })
            {
                QualitySettings.VSyncCount = count;
                window.Backend.Renderer.BeginFrame(0, 0, 0);
                window.Backend.Renderer.EndFrame();
                seen.Add((w.VSync, RL.IsWindowState(ConfigFlags.VSyncHint)));
            }
            // A count of 2 waits for every blank: the library switches sync on or off only.
            Assert.Equal([(true, true), (true, true), (false, false)], seen);

            // Anti-aliasing asked for later is not applied to the open window.
            QualitySettings.AntiAliasing = 0;
            window.Backend.Renderer.BeginFrame(0, 0, 0);
            window.Backend.Renderer.EndFrame();
            Assert.Equal(4, w.Multisampling);
        }
        finally
        {
            QualitySettings.AntiAliasing = 0;
            QualitySettings.VSyncCount = 1;
        }
    }
}
