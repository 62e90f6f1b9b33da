/*
 * Plays the system menu and the quit countdown inside a running world, from key press or button to
 * the final state of frames, socket and host. The constructor opens the world frame; the helpers
 * then open the menu by Escape or by a quit request, and Press chooses a button, which may start a
 * countdown. A countdown ends by cancelling, confirming or running out, and each ending is checked
 * by which frames remain and whether the host has stopped. Tests that expect nothing to happen run
 * 11 or 12 seconds, longer than the ten-second countdown, so that a late effect would still be
 * caught.
 */
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.Net;
using Client.Tests.Net;
using Engine.Inputs;
using Engine.Scene;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>The world's system menu, opened by Escape, its buttons, and the quit countdown with its two endings.</summary>
[Collection(NetCollection.Name)]
public sealed class SystemMenuTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    /// <summary>
    /// Kept so that tests can tell that the player is still in this very world and not in a newly
    /// created one.
    /// </summary>
    private readonly Client.World.WorldFrame _world;

    public SystemMenuTests()
    {
        // Key taps reach the hot keys only through this update, so it has to run every frame. The
        // world frame is created after it and gets one frame before any test begins.
        _h.Host.AddFrameCallback(() => GameInputMap.Instance.Update());
        _world = Assert.IsType<Client.World.WorldFrame>(Mgr.CreateFrame(GameFrameType.WorldFrame));
        _h.Frame();
    }

    public void Dispose() => _h.Dispose();

    private static GameFrameMgr Mgr => GameFrameMgr.Instance;

    private SysOptionMenuFrame OpenMenuByEscape()
    {
        _h.Input.Tap(KeyCode.Escape);
        _h.Frame();
        _h.Frame();
        var menu = Assert.IsType<SysOptionMenuFrame>(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));
        Assert.True(WorldWindowHarness.Find(SysOptionMenuFrame.LayoutName).ActiveInHierarchy);
        return menu;
    }

    // While a countdown shows, Escape goes to it; the window's close button still opens the menu.
    private SysOptionMenuFrame OpenMenuByCloseButton()
    {
        // With the world open, a request to quit does not stop the host; it brings up the menu
        // instead.
        Engine.Core.Application.Quit();
        _h.Frame();
        Assert.False(_h.Host.Stopped);
        return Assert.IsType<SysOptionMenuFrame>(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));
    }

    /// <summary>
    /// Throws with the button's name, so a layout that lacks it fails with a clear message.
    /// </summary>
    private static GameObject Button(GameFrame frame, string name) => frame.GetGameObject(name) ?? throw new InvalidOperationException("no " + name);

    private void Press(GameFrame frame, string button)
    {
        _h.Click(Button(frame, button));
        _h.Frame();
    }

    /// <summary>
    /// Fails the test when no countdown exists. Checks for its absence therefore ask the manager
    /// directly.
    /// </summary>
    private QuitFrame Quit => Assert.IsType<QuitFrame>(Mgr.GetFrame(GameFrameType.QuitFrame));

    private string CountdownText => Quit.GetComponent<Engine.UI.UILabel>("Content_Label")!.Text;

    [Fact]
    public void Escape_opens_the_menu_and_a_second_escape_closes_it()
    {
        OpenMenuByEscape();
        _h.Input.Tap(KeyCode.Escape);
        _h.Frame();
        _h.Frame();
        Assert.Null(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));
        // The manager forgetting the frame is not enough: its layout must have left the UI tree as
        // well.
        Assert.Null(WorldFrameLayout());
        Assert.DoesNotContain(_h.Logs, l => l.Contains("has no window class"));
    }

    /// <summary>
    /// Despite its name, this looks for the system menu's layout, not the world's. Null means that
    /// it has been destroyed.
    /// </summary>
    private static GameObject? WorldFrameLayout() => FrameRoot.UIRoot2D!.Transform.FindDeep(SysOptionMenuFrame.LayoutName)?.GameObject;

    [Theory]
    [InlineData("resume_Button")]
    [InlineData("set_Button")]
    [InlineData("help_Button")]
    [InlineData("escrow_Button")]
    public void Every_button_closes_the_menu_and_does_its_one_thing(string button)
    {
        var menu = OpenMenuByEscape();
        // Read only to discard what was sent before, so that the later read holds nothing but the
        // button's own message.
        _h.Received<tagNS_Escrow>(ClientMessage.CM_ESCROW);
        Press(menu, button);
        _h.Frame();
        Assert.Null(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));

        var settings = Mgr.GetFrame(GameFrameType.GameSettingsFrame);
        // The settings frame may be missing or merely hidden for the other buttons, so both count
        // as closed. The help frame has to exist in each case and differs only in visibility.
        Assert.Equal(button == "set_Button", settings is not null && settings.IsVisible());
        var help = Assert.IsType<HelpFrame>(Mgr.GetFrame(GameFrameType.HelpFrame));
        Assert.Equal(button == "help_Button", help.IsVisible());
        _h.Frames(0.5);
        var escrow = _h.Received<tagNS_Escrow>(ClientMessage.CM_ESCROW);
        if (button == "escrow_Button")
        {
            var sent = Assert.Single(escrow);
            Assert.Equal(
                (0, 0, 0, 0, 0, 0),
                (sent.Key, sent.AutoDrugInterval, sent.MagicInterval1, sent.MagicInterval2, sent.MagicInterval3, sent.MagicInterval4));
        }
        else Assert.Empty(escrow);
        // None of these four buttons may start a countdown.
        Assert.Null(Mgr.GetFrame(GameFrameType.QuitFrame));
    }

    [Fact]
    public void The_countdown_counts_ten_to_one_and_cancel_or_escape_leave_the_player_in_the_world()
    {
        Press(OpenMenuByEscape(), "leave_Button");
        Assert.Equal(StringTable.Instance["QuitGame"], Quit.GetComponent<Engine.UI.UILabel>("WndTitle_Label")!.Text);
        var seen = new List<string>();
        int start = Quit.m_dwStartTime;
        // Stops 100 ms before the ten seconds are over, while the box still exists. Each text is
        // noted once when it changes, which gives 10 down to 1 and no 0.
        while (Tools.RunTicks - start < 9900)
        {
            _h.Frame();
            if (seen.Count == 0 || seen[^1] != CountdownText) seen.Add(CountdownText);
        }
        string Text(int n) => string.Format(StringTable.Instance["Logout_Text"], n);
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(Text), seen);

        Press(Quit, "cancel_Button");
        // Eleven seconds outlast the countdown, so a timer that survived the cancel would have
        // ended the game by now.
        _h.Frames(11);
        Assert.Null(Mgr.GetFrame(GameFrameType.QuitFrame));
        Assert.False(_h.Host.Stopped);
        Assert.Same(_world, Mgr.GetFrame(GameFrameType.WorldFrame));

        // Escape on a visible countdown closes it like cancel, before the menu is thought of.
        Press(OpenMenuByEscape(), "restart_Button");
        _h.Input.Tap(KeyCode.Escape);
        _h.Frame();
        _h.Frame();
        Assert.Null(Mgr.GetFrame(GameFrameType.QuitFrame));
        Assert.Null(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));
        // This countdown would have led back to the login window. The same world and a live
        // connection show that it was dropped for good.
        _h.Frames(11);
        Assert.Same(_world, Mgr.GetFrame(GameFrameType.WorldFrame));
        Assert.False(_h.Host.Stopped);
        Assert.True(SocketInstance.Instance.Connected);
    }

    [Fact]
    public void Confirming_at_three_seconds_ends_the_game_at_once_and_only_once()
    {
        Press(OpenMenuByEscape(), "leave_Button");
        var quit = Quit;
        _h.Frames(3);
        int quits = 0;
        // Counts the requests to quit and lets each one through, so the host really stops.
        Engine.Core.Application.WantsToQuit += () => { quits++; return true; };
        // Clicked without the extra frame that Press runs, with about seven seconds still to go:
        // the click ends the game, not the timer.
        _h.Click(Button(quit, "enter_Button"));
        Assert.True(_h.Host.Stopped);
        Assert.True(quit.m_bSendMsg);
        // Both ways to the ending are tried again by hand. With m_bSendMsg set, neither may ask to
        // quit a second time, so the count stays at 1.
        quit.Update();
        quit.OnQuitClick();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void A_second_logout_choice_keeps_the_running_countdown_and_its_time_out_goes_back_to_login()
    {
        // Puts an entry into the settings so that finding them empty at the end proves that they
        // were cleared on the way back to login.
        RoleConfig.Instance.m_vecSettings[EAutoHandSettings.AutoDrugInterval] = 1;
        Press(OpenMenuByEscape(), "restart_Button");
        var quit = Quit;
        int start = quit.m_dwStartTime;
        _h.Frames(2);
        // Two seconds in, the other choice is made. The running box keeps its type and its start
        // time, so this neither turns into a quit nor gains time.
        Press(OpenMenuByCloseButton(), "leave_Button");
        Assert.Same(quit, Quit);
        Assert.Equal((ELogoutType.ELOT_ResumLogin, start), (quit.m_eLogoutType, quit.m_dwStartTime));
        Assert.Null(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));

        _h.Until(() => Mgr.GetFrame(GameFrameType.LoginFrame) is not null, "the login window");
        // Measured from the first choice; up to 200 ms are allowed for noticing the time-out and
        // building the login window.
        Assert.InRange(Tools.RunTicks - start, QuitFrame.QUIT_GAME_TIME, QuitFrame.QUIT_GAME_TIME + 200);
        _h.Frames(1);
        Assert.Null(Mgr.GetFrame(GameFrameType.WorldFrame));
        Assert.Null(Mgr.GetFrame(GameFrameType.QuitFrame));
        Assert.Null(Mgr.GetFrame(GameFrameType.SceneCenterInfoFrame));
        Assert.False(SocketInstance.Instance.Connected);
        Assert.Empty(RoleConfig.Instance.m_vecSettings);
        Assert.Equal(("prestart", true), (SeleRoleMgr.Instance.SceneName, SeleRoleMgr.Instance.SceneLoaded));
        Assert.False(SocketInstance.Instance.SetSuspend);
        // Leaving on purpose is no lost connection: no box says so.
        Assert.False(Mgr.GetObj(GameMsgFrameType.DisconnectionMsgBox));
        Assert.False(_h.Host.Stopped);
    }

    /// <summary>
    /// The box is created without going through a menu button, so no way of logging out has been
    /// chosen. Twelve seconds later it must have done nothing.
    /// </summary>
    [Fact]
    public void A_countdown_box_made_by_type_alone_never_ends_the_game()
    {
        Assert.IsType<QuitFrame>(Mgr.CreateFrame(GameFrameType.QuitFrame));
        _h.Frames(12);
        Assert.False(_h.Host.Stopped);
        Assert.Same(_world, Mgr.GetFrame(GameFrameType.WorldFrame));
    }

    [Fact]
    public void The_menu_and_the_countdown_go_with_the_world_when_the_connection_is_lost()
    {
        Press(OpenMenuByEscape(), "leave_Button");
        OpenMenuByCloseButton();
        // Only the world frame is queued for destruction. The menu and the countdown, both open at
        // this point, have to follow it, and the wait below shows that the countdown does not fire
        // afterwards.
        Mgr.AddToDestroyList(GameFrameType.WorldFrame);
        _h.Frames(0.5);
        Assert.Null(Mgr.GetFrame(GameFrameType.SysOptionMenuFrame));
        Assert.Null(Mgr.GetFrame(GameFrameType.QuitFrame));
        Assert.Null(WorldFrameLayout());
        _h.Frames(11);
        Assert.False(_h.Host.Stopped);
    }

    [Fact]
    public void F1_opens_help_M_the_zone_map_and_O_the_rankings_while_in_the_world_and_none_after_it_closed()
    {
        void Tap(KeyCode key) { _h.Input.Tap(key); _h.Frame(); _h.Frame(); }
        // A missing frame and a hidden one both count as not shown, so this holds whether closing
        // the map hides or destroys it.
        bool ZoneMapShown() => Mgr.GetFrame(GameFrameType.ZoneMapFrame) is { } z && z.IsVisible();
        Tap(KeyCode.M);
        Assert.True(ZoneMapShown(), "M opens the zone map");
        Tap(KeyCode.M);
        Assert.False(ZoneMapShown(), "M again closes it");
        Tap(KeyCode.F1);
        Assert.True(Assert.IsType<HelpFrame>(Mgr.GetFrame(GameFrameType.HelpFrame)).IsVisible());
        Tap(KeyCode.O);
        Assert.True(Assert.IsType<RankingFrame>(Mgr.GetFrame(GameFrameType.RankingFrame)).IsVisible());
        // The key is found under the ranking action's caption from the string table and comes back
        // in its short form, so the binding itself is checked as well as its effect.
        Assert.Equal(KeyNames.ShortCaption(KeyCode.O), GameInputMap.Instance.GetRegisteredKeyStr(StringTable.Instance[WorldHotKeys.RankingKey]));

        Mgr.AddToDestroyList(GameFrameType.WorldFrame);
        _h.Frames(0.5);
        Assert.Null(Mgr.GetFrame(GameFrameType.RankingFrame));
        // The hot keys belong to the world: once it is gone, the same taps must not create the
        // help or ranking frames, nor show the map.
        Tap(KeyCode.F1);
        Tap(KeyCode.O);
        Tap(KeyCode.M);
        Assert.False(ZoneMapShown());
        Assert.Null(Mgr.GetFrame(GameFrameType.HelpFrame));
        Assert.Null(Mgr.GetFrame(GameFrameType.RankingFrame));
    }
}
