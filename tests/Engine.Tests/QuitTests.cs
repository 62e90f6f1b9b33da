/*
 * Checks how an EngineHost run ends and when display settings reach the window, using a null
 * window and renderer and a fake clock. Quitting goes through the static Application events, while
 * MaxFrames caps a run from outside.
 */
using Engine.Backend;
using Engine.Core;

namespace Engine.Tests;

public class QuitTests : EngineTest
{
    [Theory]
    [InlineData(false)] // Application.Quit()
    [InlineData(true)]  // the window's close button
    public void ARefusedQuitKeepsTheLoopRunningAndAnAcceptedOneEndsIt(bool viaWindow)
    {
        var window = new NullWindowBackend();
        var host = new EngineHost(window, new NullRenderer(), new FakeClock(), new ScriptedInput());
        int asked = 0, quitting = 0;
        bool allow = false;
        // Counts the requests and agrees to each, which leaves the answer to the second handler.
        // Its refusal must win although this one says yes.
        Application.WantsToQuit += () => { asked++; return true; };
        Application.WantsToQuit += () => allow;
        Application.Quitting += () => quitting++;
        host.AddFrameCallback(() =>
        {
            // The request on frame 3 is refused. Frame 5 flips allow, so the one on frame 6 is
            // accepted: 6 frames, 2 questions, 1 Quitting.
            if (Time.FrameCount is 3 or 6)
            {
                if (viaWindow) window.RequestClose(); else Application.Quit();
            }
            if (Time.FrameCount == 5) allow = true;
        });
        // Bounds the loop, so a quit that never takes effect fails the frame count instead of
        // hanging.
        host.MaxFrames = 50;
        host.Run();

        Assert.Equal(6, host.FramesRun);
        Assert.Equal(2, asked);
        Assert.Equal(1, quitting);
        Assert.True(Application.HasQuit);
        Assert.True(host.Stopped);
    }

    [Fact]
    public void MaxFramesEndsARunWithoutQuitting()
    {
        var host = EngineHost.CreateHeadless(out _, out _);
        host.MaxFrames = 4;
        host.Run();
        Assert.Equal(4, host.FramesRun);
        Assert.False(Application.HasQuit);
    }

    [Fact]
    public void SettingsReachTheBackendAtTheEndOfTheFrame()
    {
        var window = new NullWindowBackend(800, 600);
        var host = new EngineHost(window, new NullRenderer(), new FakeClock(), new ScriptedInput());
        host.RunFrame();
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Screen.SetResolution(1024, 768, true);
        Application.TargetFrameRate = 45;
        Assert.Equal(800, window.Width); // pending until the host applies it
        host.RunFrame();
        Assert.Equal((1024, 768, true), (window.Width, window.Height, window.FullScreen));
        Assert.Equal(45, window.TargetFrameRate);
        // Screen is compared only after a further frame has followed the one that resized the
        // window.
        host.RunFrame();
        Assert.Equal((1024, 768), (Screen.Width, Screen.Height));
    }
}
