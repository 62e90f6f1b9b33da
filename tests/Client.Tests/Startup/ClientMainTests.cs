/*
 * Checks the client's root component and its static entry points on a headless engine with a
 * temporary data folder. The constructor brings the client up through ClientMain.main, and tests
 * that need the component itself add it with AddRoot. Quitting is observed through the platform's
 * count of disposals, and patcher tasks are recorded in _started rather than run.
 */
using System.Collections;
using Client.Frames;
using Client.Message;
using Client.Patcher;
using Client.Platform;
using Client.Startup;
using Engine.Core;
using TestSupport;

namespace Client.Tests.Startup;

/// <summary>The root component on a headless host without a server: quit, resolution, screenshots, prompts.</summary>
public sealed class ClientMainTests : ClientTest, IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineHost _host;
    private readonly PackagedPlatform _platform;
    private readonly List<IEnumerator> _started = [];

    public ClientMainTests()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        _platform = new PackagedPlatform(_dir.Path, StartupHarness.PackageFolder);
        _platform.Initialize();
        Client.World.ClientParts.Install();
        ClientMain.main(_host, _platform);
        // Replaced after main: a confirmed prompt leaves its task in _started while an empty
        // coroutine runs in its place, so no download begins.
        UpdateManager.Instance.StartTask = t => { _started.Add(t); return Coroutines.StartGlobal(Empty()); };
    }

    private static IEnumerator Empty() { yield break; }

    public void Dispose()
    {
        // Ending comes first, while the platform and its folder still exist. Tests that have
        // already quit can pass here again because the quit sequence runs once.
        ClientMain.OnApplicationEnding();
        PlatformInterface.SetInstance(null);
        _dir.Dispose();
    }

    /// <summary>The root component as the first-run copy adds it (created, not yet active).</summary>
    private static ClientMain AddRoot() => ClientMain.m_FPSDisplay!.GameObject.AddComponent<ClientMain>();

    [Fact]
    public void TheQuitSequenceRunsOnceAndOnlyAQuitWithDoQEndsTheApplication()
    {
        var main = AddRoot();

        main.ApplicationQuit(false);
        // The sequence has already run with false, so this call neither disposes the platform
        // again nor requests a quit.
        main.ApplicationQuit(true);
        ClientMain.OnApplicationEnding();
        Assert.Equal(1, _platform.Disposed);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void EndingTheApplicationFromTheEngineRunsTheQuitSequence_EvenBeforeTheRootExists()
    {
        Application.Quit();
        _host.RunFrame();
        Assert.True(_host.Stopped);
        Assert.Equal(1, _platform.Disposed);
        ClientMain.OnApplicationEnding();
        Assert.Equal(1, _platform.Disposed);
    }

    /// <summary>
    /// Expected sizes scale both sides alike: level 0 by 0.6 (1080 to 648), level 2 by 0.8 (1080 to
    /// 864) and level 3 by 0.9 (1000 to 900). Levels 4 and -1 keep the full size.
    /// </summary>
    [Theory]
    [InlineData(0, 1080, 2340, 648, 1404)]
    [InlineData(2, 1080, 2340, 864, 1872)]
    [InlineData(3, 1000, 500, 900, 450)]
    [InlineData(4, 1080, 2340, 1080, 2340)]
    [InlineData(-1, 1080, 2340, 1080, 2340)]
    public void TheRenderResolutionFollowsTheQualityLevel(int level, int w, int h, int ew, int eh)
    {
        Assert.Equal((ew, eh), ClientMain.ScaledResolution(level, w, h));
    }

    [Fact]
    public void AFirstRunCapsTheQualityLevelByTheHardware()
    {
        Directory.CreateDirectory(_dir.Path + "/config");
        // The file and the first-run flag must be in place before AddRoot, which applies them. The
        // stored 3 gives way to the hardware's level, and the width setting takes the screen's.
        File.WriteAllText(_dir.Path + "/config/clientcfg.xml", "<root><item name=\"QualityLevel\" value=\"3\"/></root>");
        ClientMain.IsMobileFirst = true;
        AddRoot();
        Assert.Equal(_platform.GetHardwareQualityLevel(), global::Client.Login.GameSet.Instance.GetInt(global::Client.Login.EGameSettings.QualityLevel));
        Assert.Equal(Screen.Width, global::Client.Login.GameSet.Instance.GetInt(global::Client.Login.EGameSettings.PelsWidth));
    }

    [Fact]
    public void ScreenshotsOfTheSameSecondGetTheirOwnFiles()
    {
        var main = AddRoot();
        var first = main.NextScreenShotPath()!;
        // The first file has to exist before the second path is asked for, as both calls can fall
        // within one second. The 16 bytes are 2 by 2 pixels of four bytes.
        File.WriteAllBytes(first, ClientMain.EncodePng(new byte[4 * 4], 2, 2));
        var second = main.NextScreenShotPath()!;
        Assert.NotEqual(first, second);
        Assert.StartsWith(_platform.GetScreenShotPath(), second);
        // The picture a scene shot writes is a PNG the usual readers take.
        var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(first));
        Assert.Equal((2, 2), (png.Width, png.Height));
    }

    [Fact]
    public void APromptRunsOnlyItsOwnActionAndOnlyOnce()
    {
        AddRoot();
        var frame = (UpdateFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.UpdateFrame)!;
        TGameMessage.Broadcast(GameEventType.DownLoadEvent, new tagDwonLoadEvent { content = "new client", type = 1 });
        // The second event replaces the first prompt together with its action, so the clicks below
        // can start only the download.
        TGameMessage.Broadcast(GameEventType.DownLoadEvent, new tagDwonLoadEvent { content = "9.00 MiB", type = 2 });
        Assert.Equal("9.00 MiB", frame.PromptText);

        frame.OnSureClick();
        frame.OnSureClick();
        Assert.Null(frame.PromptText);
        var task = Assert.Single(_started);
        // An iterator's type name contains the name of its method, which identifies the recorded
        // task without running it.
        Assert.Contains(nameof(UpdateManager.BeginDownloadResource), task.GetType().Name);
    }
}
