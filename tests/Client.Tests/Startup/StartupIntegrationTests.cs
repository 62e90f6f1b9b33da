using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Patcher;
using Client.Startup;
using Client.Tests.Net;
using Client.UI;
using DevServer.Update;
using Engine.Core;
using Engine.Inputs;
using Engine.UI;

namespace Client.Tests.Startup;

/// <summary>The whole start-up against the DevServer's update server over loopback, frame by frame on the fake clock.</summary>
[Collection(NetCollection.Name)]
public sealed class StartupIntegrationTests : ClientTest, IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void FirstStartPatchesAnEmptyFolderAndOpensTheLoginWindow_TheSecondDownloadsNothing()
    {
        var mirror = _h.Mirror();
        _h.Server.Fail("/android/", UpdateFault.Status500);
        _h.Start(_h.Server.BaseAddress, mirror.BaseAddress, null);

        // The whole sample content is over 1 MiB: the patcher asks first.
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the size prompt");
        Assert.Matches(@"^The update is \d+\.\d\d MiB\. Download it now\?$", _h.Patcher!.PromptText);
        Assert.Equal(0, mirror.CountRequests("/android/res/data/font.bundle"));
        _h.Patcher.OnSureClick();

        _h.RunUntil(() => _h.LoginOpen, "the login window");
        Assert.True(ClientMain.IsMobileFirst);
        foreach (var rel in ClientMain.LocalFiles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(StartupHarness.PackageFolder, rel)), File.ReadAllBytes(_h.LocalPath(rel)));
        Assert.Equal("3", File.ReadAllText(_h.LocalPath("launcher/android_version.txt")));
        // Every listed bundle came from the second server, verified and in place; nothing half-written stays.
        var listed = mirror.Md5List.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(listed.Length > 5);
        foreach (var line in listed)
            Assert.True(File.Exists(_h.LocalPath(line.Split(',')[0].ToLowerInvariant())), line);
        Assert.Empty(Directory.GetFiles(_h.Client.Path, "*.download", SearchOption.AllDirectories));

        var main = ClientMain.Instance!;
        Assert.Equal(1, main.InitializeCount);
        Assert.Null(StartupHarness.Mgr.GetFrame(GameFrameType.UpdateFrame));
        Assert.True(StartupHarness.Mgr.GetFrame(GameFrameType.LoginFrame)!.IsVisible());
        // The tables and the hotkeys are in.
        Assert.Equal("Login", StringTable.Instance["LoginFrame_Title"]);
        Assert.NotEmpty(ItemProtoData.Instance.m_mapItemProto);
        Assert.NotEmpty(GuildLevData.Instance.m_mapExp);
        Assert.NotEmpty(TitleProtoData.Instance.m_mapData);
        var shot = GameInputMap.Instance.Find(StringTable.Instance["Hotkey_ScreenShot1"]);
        Assert.NotNull(shot);
        Assert.Equal((KeyCode.Print, 1u), (shot.dwKey, shot.dwID));
        // The UI root and camera come from the patcher bundle and survive scene loads.
        Assert.NotNull(main.UIRootNode);
        Assert.NotNull(main.GUICamera);
        Assert.NotNull(main.SeeScreenRect);
        Assert.False(main.Bloodfog!.ActiveSelf);
        // The emoji providers came with the start and hold the real atlases' codes: a chat line's
        // label draws a face where the text has its code.
        Assert.Same(main.EmojiProvider, EmojiProviders.Chat);
        Assert.NotNull(main.TipsProvider);
        var chat = new Engine.Scene.GameObject("chat line").AddComponent<Engine.UI.UILabel>();
        chat.Width = 400; chat.Height = 40;
        chat.UseEmoji = true;
        chat.EmojiProvider = EmojiProviders.Chat;
        chat.Text = "hello [#smile] there";
        Assert.Equal(1, chat.Layout.EmojiCount);
        Assert.Equal("smile", chat.Layout.Emoji[0].Symbol.SpriteName);
        // A CJK role name with a typed emoji, on a label with the default font the start chose: each
        // character comes from a font that has it (the emoji, which none has, from the emoji atlas)
        // and is drawn; the floating texts' Latin display font takes its CJK from the same chain.
        var role = new Engine.Scene.GameObject("role name");
        role.Transform.SetParent(main.UIRootNode!.Transform, false);
        role.AddComponent<UIPanel>();
        var name = role.AddComponent<Engine.UI.UILabel>();
        name.Width = 400; name.Height = 40;
        name.Text = "张伟😀";
        var glyphs = name.Layout.Glyphs.ToArray();
        Assert.Equal(['张', '伟'], glyphs[..2].Select(g => (char)g.Codepoint));
        Assert.All(glyphs[..2], g => Assert.True(g.Font is { } f && f.HasGlyph(g.Codepoint), $"U+{g.Codepoint:X4} has no font that draws it"));
        Assert.Equal("u1f600", glyphs[2].Picture?.SpriteName);
        var drawn = new Engine.UI.Drawing.UIDrawList();
        Engine.UI.UIRoot.BuildAll(drawn);
        var pages = new HashSet<object?>();
        foreach (var b in drawn.Batches) pages.Add(b.Texture);
        foreach (var g in glyphs[..2])
        {
            var e = g.Font!.GetGlyph(g.Codepoint, (int)name.Layout.FinalSize);
            Assert.False(e.IsEmpty);
            Assert.Contains(g.Font.Atlas.GetPage(e.Page), pages);
        }
        Assert.Contains(glyphs[2].Picture!.Atlas!.Texture, pages);
        var display = ResMgr.GetFontAsset("stxingka", "")!;
        Assert.False(display.HasGlyph('张'));
        Assert.Same(Engine.UI.UILabel.DefaultFont, display.FontFor('张'));

        // The script host started with the shared definitions and the quest strings, the tooltip
        // window is open for the run, and an item's tip comes from the downloaded tip script.
        var scripts = Client.Script.GameScriptMgr.Instance;
        Assert.NotNull(scripts.GetScript(Client.Script.GameScriptMgr.DefineScript));
        Assert.Equal("Clear the field of its wolves.", scripts.GetQuestDesc(1));
        Assert.NotNull(StartupHarness.Mgr.GetFrame(GameFrameType.TooltipFrame));
        var potion = new Client.Item.UserItem(new UserItemData { TypeID = 1001, Count = 5 });
        Assert.Equal("Healing Potion x5", potion.GetItemTips());

        int downloads = mirror.CountRequests("/android/res/"), failed = _h.Server.CountRequests("/android/res/");
        _h.Server.ClearFaults();
        _h.Start();
        _h.RunUntil(() => _h.LoginOpen, "the login window on the second start");
        Assert.False(ClientMain.IsMobileFirst);
        Assert.Equal(failed, _h.Server.CountRequests("/android/res/"));
        Assert.Equal(downloads, mirror.CountRequests("/android/res/"));
        Assert.Equal(1, ClientMain.Instance!.InitializeCount);
    }

    [Fact]
    public void StartUpRunsUncappedWhileItWorksAndBatchesItsChecksByTheFrameBudget()
    {
        // Uncapped means without vertical sync too: a screen's refresh would bound every frame.
        static (int Rate, int Sync) Pace() => (Application.TargetFrameRate, QualitySettings.VSyncCount);
        _h.Start();
        Assert.Equal((UpdateFrame.PatchFrameRate, 0), Pace());
        // Waiting on the player is not work: the game's rate and sync while the size prompt shows.
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the size prompt");
        _h.Host.RunFrame();
        Assert.Equal((StartupHarness.GameFrameRate, 1), Pace());
        _h.Patcher!.OnSureClick();
        _h.Host.RunFrame();
        Assert.Equal((UpdateFrame.PatchFrameRate, 0), Pace());
        _h.RunUntil(() => _h.LoginOpen, "the login window");
        _h.Host.RunFrame();
        Assert.Equal((StartupHarness.GameFrameRate, 1), Pace());

        // A window minimised during start-up keeps the pace it set for that (15 a second, no sync).
        _h.Start();
        _h.Host.RunFrame();
        Application.TargetFrameRate = 15;
        QualitySettings.VSyncCount = 0;
        _h.RunUntil(() => _h.LoginOpen, "the login window");
        _h.Host.RunFrame();
        Assert.Equal((15, 0), Pace());

        // Nothing to download: the check takes as many files a frame as the budget allows.
        int files = UpdateManager.Instance.m_RemoteMD5List.Count;
        Assert.True(files > 5);
        double budget = StartupPacing.FrameBudgetMs;
        try
        {
            foreach (var (budgetMs, fewest, most) in new[] { (0.0, files, files + 2), (60_000.0, 1, 2) })
            {
                _h.Start();
                StartupPacing.FrameBudgetMs = budgetMs; // each start is a fresh client with its own budget
                int checking = 0;
                _h.RunUntil(() =>
                {
                    if (UpdateManager.Instance.UpdateState == EUpdateState.CheckLocalRes) checking++;
                    return _h.LoginOpen;
                }, "the login window");
                Assert.InRange(checking, fewest, most);
                Assert.Equal(files, UpdateManager.Instance.m_CheckIndex);
                Assert.Empty(UpdateManager.Instance.m_DownloadList);
            }
        }
        finally { StartupPacing.FrameBudgetMs = budget; }
    }

    [Fact]
    public void TheTablesLoadWhileThePreloadBarFillsAndTheSkinWaitsForTheHandOver()
    {
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the size prompt");
        _h.Patcher!.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");
        double budget = StartupPacing.FrameBudgetMs;
        try
        {
            // A large budget loads every table before the hand-over; with none, a few before it and the rest at it.
            foreach (var (budgetMs, allBefore) in new[] { (60_000.0, true), (0.0, false) })
            {
                _h.Start();
                StartupPacing.FrameBudgetMs = budgetMs;
                _h.RunUntil(() => _h.Patcher != null, "the patcher window");
                var patcherFont = Engine.UI.UILabel.DefaultFont;
                Assert.NotNull(patcherFont);
                bool titlesBefore = false;
                _h.RunUntil(() =>
                {
                    if (ClientMain.Instance is { InitializeCount: 0 })
                    {
                        titlesBefore |= TitleProtoData.Instance.m_mapData.Count > 0;
                        // The patcher window keeps its own font until the hand-over.
                        Assert.Same(patcherFont, Engine.UI.UILabel.DefaultFont);
                    }
                    return _h.LoginOpen;
                }, "the login window");
                if (allBefore) Assert.True(titlesBefore, "the last table loaded before the hand-over");
                Assert.Equal(1, ClientMain.Instance!.InitializeCount);
                Assert.NotSame(patcherFont, Engine.UI.UILabel.DefaultFont);
                Assert.NotEmpty(TitleProtoData.Instance.m_mapData);
                Assert.NotEmpty(ItemProtoData.Instance.m_mapItemProto);
                Assert.NotNull(GameInputMap.Instance.Find(StringTable.Instance["Hotkey_ScreenShot1"]));
            }
        }
        finally { StartupPacing.FrameBudgetMs = budget; }
    }

    [Fact]
    public void AStartWithNothingToDoStillShowsEveryBarPhaseFullBeforeItMovesOn()
    {
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the size prompt");
        _h.Patcher!.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");

        // The next start downloads nothing; what the window shows is sampled after every frame. At
        // 2 ms a frame, as when start-up runs uncapped, the bar takes many frames to fill.
        _h.Start();
        _h.Clock.StepMs = 2;
        var seen = new List<(EClientState Window, EUpdateState Patcher, float Bar)>();
        _h.RunUntil(() =>
        {
            if (_h.Patcher is { } w) seen.Add((w.m_State, UpdateManager.Instance.UpdateState, w.Progress));
            return _h.LoginOpen;
        }, "the login window");

        // The window leaves its first phase after frames of easing, in the frame its bar fills
        // (within the last hundredth before, when it snaps full).
        int left = seen.FindIndex(s => s.Window != EClientState.State_Init);
        Assert.True(left > 5);
        Assert.InRange(seen[left - 1].Bar, 0.98f, 0.9999f);
        // Both waits of the patcher last until a frame after the window has shown its bar full.
        foreach (var wait in new[] { EUpdateState.DownloadingRemoteFilesDone, EUpdateState.VerCheckDone })
            Assert.Contains(seen, s => s.Patcher == wait && s.Bar == 1f);
        Assert.Empty(UpdateManager.Instance.m_DownloadList);
    }

    [Fact]
    public void ThePatcherWindowIsLaidOutForTheWindowInTheFirstFrameItIsDrawn()
    {
        _h.WindowSize = (1600, 900);
        _h.Start();
        // Stops after the frame that made the window, which drew it.
        _h.RunUntil(() => _h.Patcher != null, "the patcher window");
        var w = _h.Patcher!;
        (int, int, System.Numerics.Vector3, System.Numerics.Vector3, int) Layout() =>
            (UIRoot.ScreenWidth, UIRoot.ScreenHeight, w.m_pProgress!.Transform.Position, w.m_pStatus!.Transform.Position, w.m_pBackground!.Width);
        var first = Layout();
        Assert.Equal((1600, 900), (first.Item1, first.Item2));
        for (int i = 0; i < 3; i++) _h.Host.RunFrame();
        Assert.Equal(first, Layout());
    }

    [Fact]
    public void APreloadBundleThatIsDamagedIsNamedInAPromptAndTheRetryLoadsIt()
    {
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the size prompt");
        _h.Patcher!.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");

        // A preload folder the release does not list, present here but damaged: the check leaves it alone.
        var damaged = _h.LocalPath("data/music.bundle");
        File.WriteAllBytes(damaged, new byte[100]);
        _h.Start();
        var logs = new List<string>();
        Engine.Assets.AssetBundle.ReportError = logs.Add;
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the preload prompt");
        Assert.Contains("data/music", _h.Patcher!.PromptText);
        Assert.Equal(["data/music"], _h.Patcher.FailedBundles);
        Assert.Contains(logs, l => l.Contains("music.bundle is damaged", StringComparison.Ordinal));
        Assert.True(ResMgr.IsBundleLoaded("data/font"));
        Assert.False(_h.LoginOpen);

        File.Copy(_h.LocalPath("data/sound.bundle"), damaged, overwrite: true);
        _h.Patcher.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window after the retry");
        Assert.True(ResMgr.IsBundleLoaded("data/music"));
    }

    [Fact]
    public void WithNoUpdateServerAnsweringTheWindowSaysSoAndRetries()
    {
        // The patcher bundle and the local files are already there: the window opens.
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the first prompt");
        _h.Patcher!.OnReturnClick();
        _h.RunUntil(() => ClientMain.Instance!.IsQuit, "the quit");
        Assert.Equal(1, _h.Platform.Disposed);

        _h.Server.Fail("/android/", UpdateFault.Status500);
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the offline prompt");
        Assert.Equal(LauncherString.Instance.Get("OffLine"), _h.Patcher!.PromptText);
        Assert.Equal(EUpdateState.OffLine, UpdateManager.Instance.UpdateState);

        _h.Server.ClearFaults();
        _h.Patcher.OnSureClick();
        _h.RunUntil(() => _h.Patcher?.PromptText != null && _h.Patcher.PromptText.Contains("MiB"), "the size prompt after the retry");
        _h.Patcher!.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");
    }

    [Fact]
    public void WithTheListServerDownTheNextStartShowsThePatcherWindowWithRetryAndQuit()
    {
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the size prompt");
        _h.Patcher!.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");
        Assert.True(File.Exists(_h.LocalPath(LauncherString.CachedListFile)));

        // Nothing answers now, not even the list: the patcher window says so, with Retry and Quit.
        _h.Server.Fail("/", UpdateFault.Status500);
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the offline prompt");
        Assert.Equal(LauncherString.Instance.Get("OffLine"), _h.Patcher!.PromptText);
        string Label(string button) => FrameRoot.UIRoot2D!.Transform.FindDeep(button)!.FindDeep("Label")!.GameObject.GetComponent<Engine.UI.UILabel>()!.Text;
        Assert.Equal(LauncherString.Instance.Get("Retry"), Label("UIButton_Sure"));
        Assert.Equal("Quit", Label("UIButton_Return"));
        Assert.True(FrameRoot.UIRoot2D!.Transform.FindDeep("Background")!.GameObject.ActiveInHierarchy);

        _h.Server.ClearFaults();
        _h.Patcher.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window after the retry");
    }

    [Fact]
    public void AVeryFirstStartWithNoServerOpensThePatcherWindowFromThePackageAndRetryAsksForTheListAgain()
    {
        // An empty data folder and nothing answers: no list, no patcher bundle to download.
        _h.Server.Fail("/", UpdateFault.Status500);
        _h.Start();
        _h.RunUntil(() => _h.Patcher?.PromptText != null, "the offline prompt");
        var texts = LauncherString.Instance;
        Assert.Equal("No update server answers. Check the connection and try again.", _h.Patcher!.PromptText);
        Assert.Equal(texts.Get("OffLine"), _h.Patcher.PromptText);
        string Label(string button) => FrameRoot.UIRoot2D!.Transform.FindDeep(button)!.FindDeep("Label")!.GameObject.GetComponent<Engine.UI.UILabel>()!.Text;
        Assert.Equal(texts.Get("Retry"), Label("UIButton_Sure"));
        Assert.Equal("Quit", Label("UIButton_Return"));
        Assert.True(FrameRoot.UIRoot2D!.Transform.FindDeep("Background")!.GameObject.ActiveInHierarchy);
        Assert.Equal(File.ReadAllBytes(Path.Combine(StartupHarness.PackageFolder, UpdateManager.PatcherBundle)),
            File.ReadAllBytes(_h.LocalPath(UpdateManager.PatcherBundle)));
        Assert.Equal(0, _h.Server.CountRequests("/android/"));

        // Retry asks for the list again; still nothing answers, so the window says so again.
        int asked = _h.Server.CountRequests("/UpdateUrl.xml");
        _h.Patcher.OnSureClick();
        _h.RunUntil(() => _h.Server.CountRequests("/UpdateUrl.xml") > asked && _h.Patcher?.PromptText != null, "the offline prompt after a retry");
        Assert.Equal(texts.Get("OffLine"), _h.Patcher!.PromptText);

        // Once the server is up, Retry fetches the list and the patch goes on as on any first start.
        _h.Server.ClearFaults();
        _h.Patcher.OnSureClick();
        _h.RunUntil(() => _h.Patcher?.PromptText?.Contains("MiB") == true, "the size prompt after the retry");
        _h.Patcher!.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");
        Assert.False(texts.IsStandIn);
        Assert.True(File.Exists(_h.LocalPath(LauncherString.CachedListFile)));
    }
}
