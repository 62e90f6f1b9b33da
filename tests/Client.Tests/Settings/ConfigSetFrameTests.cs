/*
 * Drives the login screen's settings window as a user would and checks what ends up in the stores
 * behind it. Showing the window copies the stored settings into its controls; OK and apply carry
 * the controls back into Set and on to the engine, and OK is also seen writing
 * config/clientcfg.xml. A test therefore fills Set, Screen or QualitySettings first, then opens
 * the window, changes controls, presses a button, and reads the result from memory, the live
 * engine state or the file. SettingsFixture supplies the harness, the files and the Applied list,
 * which records settings handed on as name and value pairs. A later showing within a test uses
 * ShowWnd(true) on the same frame, which reads the stores again.
 */
using System.Xml.Linq;
using Client.Audio;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Tests.GameFrame;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;
using Engine.UI;
using static Client.Tests.Settings.SettingsFixture;

namespace Client.Tests.Settings;

/// <summary>The login screen's settings window on the repository's layout, with the real settings stores.</summary>
[Collection("ContentState")]
public sealed class ConfigSetFrameTests : ClientTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own fixture
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly SettingsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ConfigSetFrame Open() => _f.Open<ConfigSetFrame>(GameFrameType.ConfigSetFrame);

    /// <summary>
    /// Loads the file anew on each call, so a result kept in a variable goes stale after the next
    /// OK. ToDictionary throws on a repeated name, so a setting written twice fails the test as
    /// well.
    /// </summary>
    private Dictionary<string, string> SavedSettings() =>
        XDocument.Load(_f.File("config/clientcfg.xml")).Root!.Elements().ToDictionary(e => (string)e.Attribute("name")!, e => (string)e.Attribute("value")!);

    /// <summary>
    /// Pairs each checkbox with the setting behind it. The pairing has to be spelled out because
    /// the names do not follow from each other: GuildName_Checkbox drives ShowFactionName. The
    /// key's ToString() is also the name looked up in the saved file, so renaming an enum member
    /// changes what is read there.
    /// </summary>
    public static readonly (string Name, EGameSettings Key)[] Toggles =
    [
        ("SelfName_Checkbox", EGameSettings.ShowSelfName), ("OtherPlayerName_Checkbox", EGameSettings.ShowOtherPlayerName),
        ("NPCName_Checkbox", EGameSettings.ShowNPCName), ("MonsterName_Checkbox", EGameSettings.ShowMonsterName),
        ("ChatPop_Checkbox", EGameSettings.ShowChatPop), ("ShowLifeBar_Checkbox", EGameSettings.ShowLifeBar),
        ("HPMPText_Checkbox", EGameSettings.ShowHPMPText), ("KeepCritText_Checkbox", EGameSettings.KeepCritText),
        ("Quakescreen_Checkbox", EGameSettings.ShowQuakeScreen), ("ShowSkillName_Checkbox", EGameSettings.ShowSkillNameFloatTip),
        ("GuildName_Checkbox", EGameSettings.ShowFactionName), ("ShowDynamic_Checkbox", EGameSettings.ShowDynamicName),
        ("VerSynch_Checkbox", EGameSettings.VerSynch), ("MusicCheck_Checkbox", EGameSettings.Music), ("SoundCheck_Checkbox", EGameSettings.SoundEffect),
    ];

    /// <summary>
    /// Follows the window through its whole life: opened by a click, hidden by Escape, shown again,
    /// and destroyed together with its owner.
    /// </summary>
    [Fact]
    public void TheLoginWindowsSettingsButtonOpensTheWindowOnTheGraphicsPage()
    {
        _f.H.Register(GameFrameType.SelectRoleFrame, () => new Client.Tests.Login.StubRoleSelect());
        var login = (LoginFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.LoginFrame)!;
        _f.H.Frame();
        var option = Get<UIButton>(login, "Option_Button");
        Assert.True(option.IsEnabled);
        _f.H.Click(option.GameObject);

        var frame = Assert.IsType<ConfigSetFrame>(FrameHarness.Mgr.GetFrame(GameFrameType.ConfigSetFrame));
        Assert.True(frame.IsVisible());
        Assert.True(Get<UIToggle>(frame, "VideoSetBtn_Checkbox").Value);
        Assert.True(Shown(frame, "DPI_PopupList"));
        Assert.False(Shown(frame, "MusicVolume_Slider"));
        Assert.False(Shown(frame, "autotest_Button"));
        // The key grid belongs to the world's settings window; this layout must not contain it at
        // all, which is stricter than being hidden.
        Assert.Null(frame.GetGameObject("KeySetGrid1"));

        // The auto-check button shows once the graphics tab is chosen again.
        Get<UIToggle>(frame, "SoundSetBtn_Checkbox").Value = true;
        Assert.True(Shown(frame, "MusicVolume_Slider"));
        Assert.False(Shown(frame, "autotest_Button"));
        Get<UIToggle>(frame, "VideoSetBtn_Checkbox").Value = true;
        Assert.True(Shown(frame, "autotest_Button"));

        // Escape hides it; the button shows the same window again.
        Assert.True(frame.EscCancel());
        Assert.False(frame.IsVisible());
        // EscCancel returns true only if it had a visible window to hide, so a second call on the
        // hidden window must return false.
        Assert.False(frame.EscCancel());
        login.OnConfigEvent();
        // The same instance proves that Escape merely hid the frame; a destroyed one would have
        // been replaced by a new object.
        Assert.Same(frame, FrameHarness.Mgr.GetFrame(GameFrameType.ConfigSetFrame));
        Assert.True(frame.IsVisible());
        Assert.Empty(_f.H.Errors);

        // It belongs to the login screen: it goes when the login window goes.
        FrameHarness.Mgr.AddToDestroyList(login);
        // AddToDestroyList only queues the login window, so frames have to run before the manager
        // stops returning the settings window that goes with it.
        _f.H.Frame();
        _f.H.Frame();
        Assert.Null(FrameHarness.Mgr.GetFrame(GameFrameType.ConfigSetFrame));
        // A null Layout shows that the frame let go of its controls too, and was not just dropped
        // from the manager's lookup.
        Assert.Null(frame.Layout);
    }

    [Fact]
    public void EveryToggleShowsItsSettingAndOkStoresAndSavesTheFlipBack()
    {
        // Everything starts at 1, so a checkbox wired to the wrong setting cannot pass by finding
        // a 0 that was there already.
        foreach (var (_, key) in Toggles) Set.Set(key, 1);
        Set.Set(EGameSettings.ShowGroundItem, 1);
        Set.Set(EGameSettings.SelectPriority, 1);
        var frame = Open();
        foreach (var (name, _) in Toggles)
        {
            var t = Get<UIToggle>(frame, name);
            // The control's name is passed as the failure message, since the loop would otherwise
            // not tell which checkbox failed.
            Assert.True(t.Value, name);
            t.Value = false;
        }
        Press(Get<UIButton>(frame, "ok_Button"));
        Assert.False(frame.IsVisible());
        var saved = SavedSettings();
        foreach (var (name, key) in Toggles)
        {
            Assert.True(0 == Set.GetInt(key), name);
            Assert.Equal("0", saved[key.ToString()]);
        }
        // Not part of this window: they keep their values.
        Assert.Equal(("1", "1"), (saved["ShowGroundItem"], saved["SelectPriority"]));
        // Storing is not enough: with VerSynch off the engine must really stop waiting for
        // vertical sync.
        Assert.Equal(0, QualitySettings.VSyncCount);
        // Switching music and sound off applies a volume of 0, whatever the volume settings hold.
        Assert.Equal((0f, 0f), (AudioSys.Instance.sysMusicVolume, AudioSys.Instance.sysSoundVolume));
    }

    /// <summary>
    /// Checks both directions of the slider scales. Volumes are stored as 0 to 100, so 57 shows as
    /// 0.57. Effect detail and role view are stored as steps 0 to 4, so 2 shows as 2 / 4 = 0.5 and
    /// 3 as 0.75.
    /// </summary>
    [Fact]
    public void SlidersRoundTripAndTheirValuesAreApplied()
    {
        // Both switches must be on: while they are off the applied volumes are 0, and the checks
        // for 0.3 and 0.9 further down could not hold.
        Set.Set(EGameSettings.Music, 1);
        Set.Set(EGameSettings.SoundEffect, 1);
        Set.Set(EGameSettings.MusicVolume, 57);
        Set.Set(EGameSettings.SoundEffectVolume, 13);
        Set.Set(EGameSettings.EffectDetail, 2);
        Set.Set(EGameSettings.RoleView, 3);
        Set.Set(EGameSettings.FarView, 1);
        var frame = Open();
        Assert.Equal(0.57f, Get<UISlider>(frame, "MusicVolume_Slider").Value, 3);
        Assert.Equal(0.5f, Get<UISlider>(frame, "EffectDetail_Slider").Value, 3);
        Assert.Equal(0.75f, Get<UISlider>(frame, "RoleView_Slider").Value, 3);

        // Untouched, OK stores what was there: no volume creeps down, the role view stays at its level.
        Press(Get<UIButton>(frame, "ok_Button"));
        // A conversion that cut off decimals could turn 57 into 56 on each OK, so the untouched
        // values must come back exactly.
        Assert.Equal((57, 13, 2, 3), (Set.GetInt(EGameSettings.MusicVolume), Set.GetInt(EGameSettings.SoundEffectVolume),
            Set.GetInt(EGameSettings.EffectDetail), Set.GetInt(EGameSettings.RoleView)));
        Assert.Contains(("RoleView", 3), _f.Applied);
        // No control for FarView is touched here, yet OK hands its stored value on as well.
        Assert.Contains(("FarView", 1), _f.Applied);

        frame.ShowWnd(true);
        Get<UISlider>(frame, "MusicVolume_Slider").Value = 0.3f;
        Get<UISlider>(frame, "SoundVolume_Slider").Value = 0.9f;
        Get<UISlider>(frame, "RoleView_Slider").Value = 0f;
        Get<UISlider>(frame, "EffectDetail_Slider").Value = 1f;
        // Emptied so that the RoleView entry checked below can only come from the second OK; the
        // first one left its own entry with 3.
        _f.Applied.Clear();
        Press(Get<UIButton>(frame, "ok_Button"));
        // Worked through the scales: 0.3 gives 30, 0.9 gives 90, the far end of effect detail
        // gives step 4 and the near end of role view gives step 0.
        Assert.Equal((30, 90, 4, 0), (Set.GetInt(EGameSettings.MusicVolume), Set.GetInt(EGameSettings.SoundEffectVolume),
            Set.GetInt(EGameSettings.EffectDetail), Set.GetInt(EGameSettings.RoleView)));
        Assert.Equal(0.3f, AudioSys.Instance.sysMusicVolume, 3);
        Assert.Equal(0.9f, AudioSys.Instance.sysSoundVolume, 3);
        Assert.Contains(("RoleView", 0), _f.Applied);
        Assert.Equal(("30", "0"), (SavedSettings()["MusicVolume"], SavedSettings()["RoleView"]));

        // What was saved is what the next start loads.
        ClientContext.Current.GameSet = null;
        // With the context's GameSet set to null, Instance no longer has the values held in
        // memory, so Initialize has to bring 30 and 0 back from the file.
        GameSet.Instance.Initialize();
        Assert.Equal((30, 0), (Set.GetInt(EGameSettings.MusicVolume), Set.GetInt(EGameSettings.RoleView)));
    }

    [Fact]
    public void EverySliderTakesAPressWhereThePointerIs()
    {
        var frame = Open();
        // Five-step sliders snap to the nearest step.
        foreach (var (tab, name, expected) in new[]
        {
            ("VideoSetBtn_Checkbox", "EffectDetail_Slider", 0.75f), ("VideoSetBtn_Checkbox", "RoleView_Slider", 0.75f),
            ("VideoSetBtn_Checkbox", "CameraDIst_Slider", 0.8f), ("SoundSetBtn_Checkbox", "MusicVolume_Slider", 0.8f),
            ("SoundSetBtn_Checkbox", "SoundVolume_Slider", 0.8f),
        })
        {
            // The slider's tab has to be chosen first, because a pointer press only reaches a
            // control that is on screen.
            Get<UIToggle>(frame, tab).Value = true;
            var slider = Get<UISlider>(frame, name);
            // Starting from 0 makes sure the value read afterwards comes from the press.
            slider.Value = 0;
            _f.PressAlong(slider, 0.8f);
            // A press at 0.8 on a five-step slider lies at 0.8 * 4 = 3.2 steps, which snaps to 3
            // and gives 0.75. The tolerance of 0.02 allows for pixel positions but still tells
            // 0.75 from 0.8.
            Assert.True(MathF.Abs(slider.Value - expected) < 0.02f, $"{name}: {slider.Value}");
        }
        Press(Get<UIButton>(frame, "ok_Button"));
        // The slider check above allows some slack; the stored volume does not and must be exactly
        // 80.
        Assert.Equal(80, Set.GetInt(EGameSettings.MusicVolume));
    }

    [Fact]
    public void TheResolutionListOffersEachModeOnceShowsTheRealSizeAndTheChoiceResizesTheWindow()
    {
        // The modes hold both kinds of repeat: 1600 x 900 twice in a row with different rates, and
        // 1024 x 768 again at the end with the same rate. The seven entries must shrink to five.
        Screen.Resolutions =
        [
            new(800, 600, 60), new(1024, 768, 60), new(1280, 720, 60), new(1600, 900, 60), new(1600, 900, 75),
            new(1920, 1080, 120000, 1001), new(1024, 768, 60),
        ];
        Set.Set(EGameSettings.PelsWidth, 1600);
        Set.Set(EGameSettings.PelsHeight, 900);
        Set.Set(EGameSettings.BitsPerPel, 32);
        Set.Set(EGameSettings.DisplayFrequency, 75);
        Set.Set(EGameSettings.Windowed, 0);
        Set.Set(EGameSettings.MultiSampleType, 4);
        var frame = Open();
        var dpi = Get<UIPopupList>(frame, "DPI_PopupList");
        // A size repeated in a row keeps its last rate; a size seen before with the same rate is
        // offered once; the window's real size shows, not the stored one.
        Assert.Equal(["800 x 600", "1024 x 768", "1280 x 720", "1600 x 900", "1920 x 1080"], dpi.Items);
        // The rate is given as a fraction: 120000 / 1001 is about 119.88, and the whole number
        // kept is 119, cut off and not rounded to 120.
        Assert.Equal(119, frame.m_vecComboWHB[4].dwHZ);
        // Index 2 is 1280 x 720, the window's size; the stored 1600 x 900 would have been index 3.
        Assert.Equal(2, dpi.SelectedIndex);
        Assert.Equal(["T:Window", "T:Full", "T:FullWindow"], Get<UIPopupList>(frame, "Windowed_PopupList").Items);
        var ms = Get<UIPopupList>(frame, "MultiSample_PopupList");
        Assert.Equal(["T:Off", "2x", "4x", "8x"], ms.Items);
        // After Off at index 0 each entry doubles, so the stored 4 is index 2, and index 3 picked
        // further down is stored as 8.
        Assert.Equal(2, ms.SelectedIndex);

        // OK without a change leaves the window as it is, though the stored mode differs from it.
        Press(Get<UIButton>(frame, "ok_Button"));
        // The frame gives a pending resize the chance to reach the window, so the check below
        // would notice an unwanted one.
        _f.H.Frame();
        var window = (NullWindowBackend)_f.H.Host.Window;
        Assert.Equal((1280, 720, false), (window.Width, window.Height, window.FullScreen));

        frame.ShowWnd(true);
        dpi.Select(4, true);
        // Index 1 is full screen, and the list index is itself what gets stored in Windowed.
        Get<UIPopupList>(frame, "Windowed_PopupList").Select(1, true);
        ms.Select(3, true);
        Press(Get<UIButton>(frame, "apply_Button"));
        // Apply stores and applies like OK but leaves the window open.
        Assert.True(frame.IsVisible());
        _f.H.Frame();
        Assert.Equal(
            (1920, 1080, 32, 119, 1, 8),
            (Set.GetInt(EGameSettings.PelsWidth), Set.GetInt(EGameSettings.PelsHeight), Set.GetInt(EGameSettings.BitsPerPel),
                Set.GetInt(EGameSettings.DisplayFrequency), Set.GetInt(EGameSettings.Windowed), Set.GetInt(EGameSettings.MultiSampleType)));
        Assert.Equal((1920, 1080, true), (window.Width, window.Height, window.FullScreen));
        Assert.Equal(8, QualitySettings.AntiAliasing);

        // Whatever is stored, the list shows the size the window has.
        Set.Set(EGameSettings.PelsWidth, 3000);
        _f.H.Frame();
        frame.ShowWnd(true);
        Assert.Equal(4, dpi.SelectedIndex);
    }

    [Fact]
    public void OnASmallDesktopTheListOffersTheSizesThatFitWithTheWindowsOwnAndOnlyTheAntiAliasingTheWindowMakes()
    {
        // What a desktop window offers on a 1280 x 720 desktop, which can be made with 4x only.
        Screen.Resolutions = [new(800, 600, 60), new(1280, 720, 60)];
        // Limits the levels on offer to 4x, so the 2x stored below has no entry of its own in the
        // list.
        QualitySettings.AntiAliasingLevels = [4];
        Set.Set(EGameSettings.PelsWidth, 1280);
        Set.Set(EGameSettings.PelsHeight, 720);
        Set.Set(EGameSettings.MultiSampleType, 2);
        var window = (NullWindowBackend)_f.H.Host.Window;
        // Sizes the window directly to something missing from the modes above; the list must add
        // 960 x 720 itself, in its place by size and not at the end.
        window.ApplyResolution(960, 720, false);
        _f.H.Frame();
        var frame = Open();
        var dpi = Get<UIPopupList>(frame, "DPI_PopupList");
        Assert.Equal(["800 x 600", "960 x 720", "1280 x 720"], dpi.Items);
        Assert.Equal("960 x 720", dpi.Value);
        var ms = Get<UIPopupList>(frame, "MultiSample_PopupList");
        Assert.Equal(["T:Off", "4x"], ms.Items);
        // A stored 2x opened the window with 4x: that is what shows, and what OK stores.
        Assert.Equal("4x", ms.Value);
        Press(Get<UIButton>(frame, "ok_Button"));
        _f.H.Frame();
        // OK stores what the lists show, so the real 960 x 720 replaces the stored 1280 x 720, and
        // 4 replaces 2.
        Assert.Equal((960, 720, 4), (Set.GetInt(EGameSettings.PelsWidth), Set.GetInt(EGameSettings.PelsHeight), Set.GetInt(EGameSettings.MultiSampleType)));
        Assert.Equal((960, 720, false), (window.Width, window.Height, window.FullScreen));
    }

    [Fact]
    public void QualityIsStoredWithGrassAndCancelPutsTheStoredLevelBack()
    {
        Set.Set(EGameSettings.QualityLevel, 1);
        var frame = Open();
        // The stored level is the number of the one checked toggle: level 1 checks Quality1 and
        // none of the other five.
        Assert.Equal([false, true, false, false, false, false], Enumerable.Range(0, 6).Select(i => Get<UIToggle>(frame, "Quality" + i).Value));

        Get<UIToggle>(frame, "Quality0").Value = true;
        QualitySettings.SetQualityLevel(0); // as a preview would
        Press(Get<UIButton>(frame, "cancel_Button"));
        Assert.False(frame.IsVisible());
        // The preview set the engine to 0 while 1 was still stored, so cancel has to set the
        // engine again and not merely close the window.
        Assert.Equal(1, QualitySettings.Level);
        Assert.Contains(("DrawGrass", 0), _f.Applied);
        frame.ShowWnd(true);
        Assert.True(Get<UIToggle>(frame, "Quality1").Value);

        Get<UIToggle>(frame, "VideoSetBtn_Checkbox").Value = true;
        Get<UIToggle>(frame, "Quality4").Value = true;
        // The quality toggles exclude each other: checking Quality4 clears Quality1.
        Assert.False(Get<UIToggle>(frame, "Quality1").Value);
        Press(Get<UIButton>(frame, "ok_Button"));
        // Storing level 4 stores DrawGrass as 1 too, although no grass control was touched.
        Assert.Equal((4, 1), (Set.GetInt(EGameSettings.QualityLevel), Set.GetInt(EGameSettings.DrawGrass)));
        // The engine is expected at its last named level, so the stored 4 and the engine's own
        // index need not be the same number.
        Assert.Equal(QualitySettings.Names.Length - 1, QualitySettings.Level);

        // The default-graphics button resets the display part in memory and shows it.
        frame.ShowWnd(true);
        Press(Get<UIButton>(frame, "autotest_Button"));
        Assert.True(Get<UIToggle>(frame, "Quality2").Value);
        // Read straight after the press with no OK in between, which shows that the defaults go
        // into memory at once.
        Assert.Equal(4, Set.GetInt(EGameSettings.RoleView));
    }

    [Fact]
    public void ApplyWithinAHundredMillisecondsOfTheLastIsIgnored()
    {
        var frame = Open();
        var apply = Get<UIButton>(frame, "apply_Button");
        // Each accepted apply hands FarView on once, so counting those entries counts the applies
        // that got through.
        int Applies() => _f.Applied.Count(a => a.What == "FarView");
        Press(apply);
        Press(apply);
        Assert.Equal(1, Applies());
        _f.Wait(60);
        Press(apply);
        Assert.Equal(1, Applies());
        // 110 ms is over the limit whether it is counted from the accepted press or from the
        // ignored one at 60 ms, so the test does not depend on which of them starts the wait.
        _f.Wait(110);
        Press(apply);
        Assert.Equal(2, Applies());
    }

    [Fact]
    public void TheKeyFileIsWrittenOnlyOnceTheWorldHasLoadedIt()
    {
        // Registering a key does not load the key file. The first OK below must save the client
        // settings and still leave keycfg.xml unwritten.
        GameInputMap.Instance.Register(0, "Shot", null, KeyCode.ScrollLock, KeyCode.None, true, true, 1, null);
        var frame = Open();
        Press(Get<UIButton>(frame, "ok_Button"));
        Assert.True(File.Exists(_f.File("config/clientcfg.xml")));
        Assert.False(File.Exists(_f.File("config/keycfg.xml")));

        // Back from the world: the map knows its file, and OK rewrites it with the current bindings.
        GameInputMap.Instance.LoadFromFile();
        // ChangeKey edits only the working key, dwKey; the committed one, dwOriginKey, follows
        // when OK is pressed.
        GameInputMap.Instance.ChangeKey(0, "Shot", KeyCode.F9, KeyCode.None);
        frame.ShowWnd(true);
        Press(Get<UIButton>(frame, "ok_Button"));
        var item = XDocument.Load(_f.File("config/keycfg.xml")).Root!.Elements().Single();
        Assert.Equal(("Shot", "290"), ((string)item.Attribute("name")!, (string)item.Attribute("value")!));
        // No temporary file may be left behind once the key file is written.
        Assert.False(File.Exists(_f.File("config/keycfg.xml.tmp")));
        Assert.Equal(KeyCode.F9, GameInputMap.Instance.Find("Shot")!.dwOriginKey);

        // Cancel throws an uncommitted key edit away.
        GameInputMap.Instance.ChangeKey(0, "Shot", KeyCode.F10, KeyCode.None);
        frame.ShowWnd(true);
        Press(Get<UIButton>(frame, "Close_Button"));
        // Close_Button acts as cancel and goes back to the last committed key, F9, not to the
        // ScrollLock the action was registered with.
        Assert.Equal(KeyCode.F9, GameInputMap.Instance.Find("Shot")!.dwKey);
    }
}
