/*
 * Drives the role selection window against a development server, both held by a RoleHarness. A
 * test seeds roles in the server's store, opens the selection and then pumps frames until the
 * list, a refusal or the hand-over shows up. Results are read from three sides: the window's
 * widgets, the role list in SeleRoleMgr and the commands the server session received. Roles are
 * seeded before the window opens, and whatever depends on an answer from the server is awaited
 * with Until before it is asserted. Confirm carries the whole delete dialogue for the tests that
 * need it more than once.
 */
using Client.Data;
using Client.Login;
using Client.Tests.Net;
using Client.World;
using DevServer.Roles;
using Engine.UI;

namespace Client.Tests.Roles;

using Client.Frames;

/// <summary>
/// The tests work on singletons such as SeleRoleMgr.Instance and RoleConfig.Instance, so they must
/// not overlap; xunit runs the tests of one collection one after another.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SelectRoleTests : ClientTest, IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so every test gets its own harness,
    /// which Dispose takes down afterwards.
    /// </summary>
    private readonly RoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Writes the role straight into the server's store under the harness account, so the client
    /// knows nothing of it until it asks for the list. The id returned is the one the window later
    /// reports in m_SelectRoleID.
    /// </summary>
    private int Seed(string name, ERoleSex sex = ERoleSex.ERS_Man, int level = 1)
    {
        var (_, role) = _h.Roles.Store.Create(RoleHarness.Account, name, sex);
        // Create takes no level, so it is set on the returned role afterwards; a refused creation
        // would return null and fail the test here.
        role!.Level = level;
        return role.Id;
    }

    private static SeleRoleMgr Mgr => SeleRoleMgr.Instance;

    private static string Label(string name) => RoleHarness.Widget<UILabel>(name).Text;

    /// <summary>
    /// Counts what has arrived since the session began, so an expected 0 means little unless frames
    /// have run since the action that might have sent something.
    /// </summary>
    private int Received(ClientMessage cmd) => _h.Session.Received.Count(p => p.Command == (ushort)cmd);

    [Fact]
    public void The_list_shows_the_last_chosen_role_and_entering_hands_over_to_the_world()
    {
        Seed("Alpha");
        int bravo = Seed("Bravo", ERoleSex.ERS_Woman);
        Seed("Charlie");
        // The choice is stored for the middle role, so a window that merely took the first entry
        // would fail the checks below.
        _h.Roles.Store.Choose(RoleHarness.Account, bravo);
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 3, "the role list");

        Assert.Equal(["Alpha", "Bravo", "Charlie"], frame.m_pRole.Take(3).Select(t => t!.Text));
        // Three roles fill the entries 0 to 2, which makes index 3 the first empty one.
        Assert.False(frame.m_pRole[3]!.IsEnabled);
        Assert.True(frame.m_pRole[1]!.Value);
        Assert.Equal(bravo, frame.m_SelectRoleID);
        Assert.Equal("Bravo", Label("Name_Label"));
        Assert.Equal("Level 1", Label("Info1_Label"));
        Assert.StartsWith("Online: 0 min", Label("Info3_Label"));
        // Each listed role has a model of its own, but only the chosen one may be active, since
        // they would otherwise stand in the scene together.
        Assert.Equal([false, true, false], Mgr.m_vecSeleRole.Select(r => r.pPlayer!.SceneNode!.ActiveSelf));
        var shown = Mgr.Shown!;
        Assert.Equal("player_female_" + bravo, shown.SceneNode!.Name);
        Assert.Equal(SeleRoleMgr.RolePosition, shown.SceneNode.Transform.Position);
        Assert.Equal(180f, shown.GetYaw(), 1);
        Assert.Equal("std1", shown.m_pAvatarNode.GetResource()!.GetCurrentStateInfo().Name);

        // Holding the secondary button over the scene's left half turns the model at 60 degrees a second.
        _h.Input.MoveMouse(300, 360);
        _h.Input.PressMouse(1);
        _h.Frames(1);
        _h.Input.ReleaseMouse(1);
        // One more frame after the release lets the input be processed before the angle is read.
        _h.Frame();
        // The model started at 180 degrees and turned for one second at 60 degrees a second, which
        // gives 240; the 4 degrees either way allow for whole frames.
        Assert.InRange(shown.GetYaw(), 236f, 244f);

        _h.Click("EnterGame_Button");
        Assert.Equal(ESelectRoleState.ESRS_SelectedRole, frame.m_CurState);
        var anim = shown.m_pAvatarNode.GetResource()!;
        // The change of animation may still be fading, in which case zee1 is the next state and
        // not yet the current one, so either counts.
        Assert.Contains("zee1", new[] { anim.GetCurrentStateInfo().Name, anim.GetNextStateInfo().Name });
        _h.Frames(1);
        // The request is held back after the click: a second later the state has changed, but the
        // server has received nothing.
        Assert.Equal(0, Received(ClientMessage.CM_SELECTCHAR));
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame) is null, "the hand-over");

        Assert.Equal(1, Received(ClientMessage.CM_SELECTCHAR));
        var world = Assert.IsType<Client.World.WorldFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame));
        Assert.Equal(EWorldState.EWState_GotoNewMap, world.CurState);
        Assert.Equal("Bravo", RoleConfig.Instance.Name);
        Assert.Equal(RoleService.GameVersion, RoleConfig.Instance.GameVersion);
        // The hand-over also empties the manager, so no role of the selection is left behind once
        // the world frame is there.
        Assert.Equal(0, Mgr.GetRoleNum());
        Assert.True(File.Exists(Path.Combine(_h.Data.Root, "write", RoleFolder.ConfigPath("Bravo"), "cfg.xml")));
    }

    [Fact]
    public void Enter_in_the_frame_a_role_list_arrives_is_taken()
    {
        Seed("Alpha");
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the role list");
        // A list that arrives again leaves the manager without a current role until the window's next update.
        Mgr.m_cur = -1;
        // Called directly instead of clicking the button, so that no frame comes between clearing
        // m_cur and entering; the window's update would set the current role again.
        frame.EnterRole(null);
        Assert.Equal(ESelectRoleState.ESRS_SelectedRole, frame.m_CurState);
        Assert.True(RoleHarness.Widget<UILabel>("PleaseSelect_Label").GameObject.ActiveInHierarchy, "entering shows nothing");
        _h.Until(() => Received(ClientMessage.CM_SELECTCHAR) == 1, "the entry");
    }

    [Fact]
    public void Deleting_asks_for_the_safe_code_and_a_confirmation()
    {
        // Level 75 is what the question further down shows as 60 (+15).
        int alpha = Seed("Alpha", level: 75);
        Seed("Bravo");
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 2, "the role list");
        Assert.Equal(alpha, frame.m_SelectRoleID);

        // A refused question sends nothing and closes the panel.
        _h.Click("Delete_Button");
        Assert.True(RoleHarness.Widget<UIInput>("putin_TextBox").GameObject.ActiveInHierarchy);
        _h.Type(RoleHarness.SafeCode);
        _h.Click("EnterButton");
        var box = GameFrameMgr.Instance.MessageBoxes.OfType<MsgBox>().Single();
        Assert.Contains("level 60 (+15) role Alpha", box.WindowObject!.Transform.FindDeep("Content_Label")!.GameObject.GetComponent<UILabel>()!.Text);
        _h.Click(box.WindowObject.Transform.FindDeep("cancel_Button")!.GameObject);
        Assert.False(RoleHarness.Widget<UIInput>("putin_TextBox").GameObject.ActiveInHierarchy);
        // Gives a request that was sent by mistake time to reach the server before the count is
        // compared with 0.
        _h.Frames(0.3);
        Assert.Equal(0, Received(ClientMessage.CM_DELETECHAR));

        // A wrong code is refused by the server.
        Confirm("9999");
        _h.Until(() => RoleHarness.Widget<UILabel>("PleaseSelect_Label").GameObject.ActiveInHierarchy, "the refusal");
        Assert.Contains("Wrong safe code", Label("PleaseSelect_Label"));
        // A refusal must leave the client's list as it was, with both roles.
        Assert.Equal(2, Mgr.GetRoleNum());

        // The right code deletes the role; the remaining one becomes the choice.
        Confirm(RoleHarness.SafeCode);
        _h.Until(() => Mgr.GetRoleNum() == 1, "the deletion");
        // Until returns as soon as the manager holds one role; the extra time lets the window
        // rebuild its entries and go back to taking input.
        _h.Frames(1.2);
        Assert.Equal("Bravo", frame.m_pRole[0]!.Text);
        Assert.True(frame.m_pRole[0]!.Value);
        // This entry held Bravo before the deletion; with Bravo moved up to the first place it
        // must be empty and disabled.
        Assert.False(frame.m_pRole[1]!.IsEnabled);
        Assert.Equal("Bravo", Label("Name_Label"));
        Assert.True(Mgr.Shown!.SceneNode!.ActiveSelf);
        Assert.Equal(ESelectRoleState.ESRS_Inputing, frame.m_CurState);
        Assert.DoesNotContain(_h.Logs, l => l.Contains(RoleHarness.SafeCode));

        // Entering shows the wait line, not the refusal the hint line carried before.
        _h.Click("EnterGame_Button");
        Assert.True(RoleHarness.Widget<UILabel>("PleaseSelect_Label").GameObject.ActiveInHierarchy);
        Assert.Equal("Entering the world...", Label("PleaseSelect_Label"));
    }

    [Fact]
    public void The_delete_question_names_the_role_and_an_empty_code_is_refused_before_the_confirmation()
    {
        int alpha = Seed("Alpha", level: 3);
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the role list");

        _h.Click("Delete_Button");
        Assert.Equal(StringTable.Instance["Tip"], Label("WndTitle_Label"));
        // If the title were just the bare key, a table that returns the key could satisfy the line
        // above, so the text must also differ from it.
        Assert.NotEqual("Tip", Label("WndTitle_Label"));
        Assert.Equal(Format(StringTable.Instance["DelRole_Question"], "Alpha"), Label("commonWords_Label"));
        Assert.Contains("Alpha", Label("commonWords_Label"));
        _h.Click("EnterButton");
        // The empty code is stopped in the panel itself: no message box opens, the panel stays,
        // and its question gives way to the error text.
        Assert.Equal(0, GameFrameMgr.Instance.MessageBoxCount);
        Assert.Equal(StringTable.Instance["DelRole_Empty"], Label("commonWords_Label"));
        Assert.True(RoleHarness.Widget<UIInput>("putin_TextBox").GameObject.ActiveInHierarchy);

        // With the code typed the question comes, over a shade that dims what is under it.
        _h.Type(RoleHarness.SafeCode);
        _h.Click("EnterButton");
        var box = GameFrameMgr.Instance.MessageBoxes.OfType<MsgBox>().Single().WindowObject!;
        var dim = box.Transform.FindDeep(GameMsgFrame.DimmerName)!.GameObject.GetComponent<UITexture>()!;
        Assert.True(dim.IsVisible);
        Assert.Equal(GameMsgFrame.DimColor, dim.Color);
        Assert.True(dim.Width >= 1280 && dim.Height >= 720, $"the shade covers {dim.Width}x{dim.Height}");
        _h.Click(box.Transform.FindDeep("enter_Button")!.GameObject);
        // The only role is gone, so here the list ends empty instead of moving on to another
        // choice.
        _h.Until(() => Mgr.GetRoleNum() == 0, "the deletion");
        Assert.Equal(1, Received(ClientMessage.CM_DELETECHAR));
        Assert.Contains(_h.Data.LogLines, l => l == $"Role selection: role {alpha} deleted");
        Assert.DoesNotContain(_h.Data.LogLines.Concat(_h.Logs), l => l.Contains(RoleHarness.SafeCode));
    }

    [Fact]
    public void Repeated_wrong_safe_codes_are_refused_unchecked_until_the_delay_passed()
    {
        // The throttle reads this local through the lambda below, so adding to it moves the
        // server's clock without any real waiting.
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var serverLog = new List<string>();
        _h.Roles.SafeCodeThrottle.Now = () => now;
        // The lock here and around the assertions keeps the list consistent if the server logs
        // from another thread than the test's.
        _h.Roles.SafeCodeThrottle.Log = l => { lock (serverLog) serverLog.Add(l); };
        Seed("Alpha");
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the role list");
        int Refusals() => _h.Data.LogLines.Count(l => l.Contains("deleting role") && l.EndsWith("refused (1)"));

        // Three wrong codes, then the right one: it is refused too, without a check, and the server says why.
        foreach (var code in new[] { "1", "22", "333", RoleHarness.SafeCode })
        {
            // Taken before the attempt, so that the wait below can end only with this attempt's
            // refusal and not with an earlier one.
            int before = Refusals();
            Confirm(code);
            _h.Until(() => Refusals() == before + 1, "the refusal of " + (code == RoleHarness.SafeCode ? "the right code" : code));
        }
        // The fourth attempt carried the right code, yet the role is still there because the
        // throttle turned it away.
        Assert.Equal(1, Mgr.GetRoleNum());
        lock (serverLog)
        {
            Assert.Contains(serverLog, l => l.Contains("3 failed safe codes for account 'tester'"));
            Assert.Contains(serverLog, l => l.Contains("deleting role") && l.Contains("of 'tester' refused") && l.Contains("waits 1 s"));
            Assert.DoesNotContain(serverLog, l => l.Contains(RoleHarness.SafeCode));
        }

        // Once the delay has passed the right code deletes the role.
        now += DevServer.Login.LoginThrottle.Delay(DevServer.Login.LoginThrottle.FreeTries);
        Confirm(RoleHarness.SafeCode);
        _h.Until(() => Mgr.GetRoleNum() == 0, "the deletion");
        // After the successful deletion nothing holds the account back any more.
        Assert.Null(_h.Roles.SafeCodeThrottle.Refusal(RoleHarness.Account));
    }

    private static string Format(string text, object arg) => string.Format(text, arg);

    /// <summary>
    /// Goes through the whole deletion: opens the panel, types the code, submits it and accepts the
    /// question. A role must be selected and the code must not be empty, as no question appears
    /// otherwise. Single also demands that this is the only MsgBox open, so an earlier one has to
    /// be closed first.
    /// </summary>
    private void Confirm(string code)
    {
        _h.Click("Delete_Button");
        _h.Type(code);
        _h.Click("EnterButton");
        var box = GameFrameMgr.Instance.MessageBoxes.OfType<MsgBox>().Single();
        _h.Click(box.WindowObject!.Transform.FindDeep("enter_Button")!.GameObject);
    }

    [Fact]
    public void With_reconnection_the_remembered_role_is_entered_without_input()
    {
        Seed("Alpha");
        Seed("Bravo");
        Seed("Charlie");
        RoleConfig.Instance.Reconnection = true;
        // The remembered name has to pick the third entry; the store has no choice recorded in
        // this test.
        RoleConfig.Instance.Name = "Charlie";
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 3, "the role list");
        Assert.True(frame.m_pRole[2]!.Value);
        // The automatic entry is delayed: after 12 seconds the role is selected but nothing has
        // been sent, and only the wait below sees the request.
        _h.Frames(12);
        Assert.Equal(0, Received(ClientMessage.CM_SELECTCHAR));
        _h.Until(() => Received(ClientMessage.CM_SELECTCHAR) == 1, "the automatic entry");
        Assert.Equal("Charlie", RoleConfig.Instance.Name);
    }

    [Fact]
    public void Automatic_entry_with_no_role_sends_nothing_and_leaves_the_window_usable()
    {
        RoleConfig.Instance.Reconnection = true;
        var frame = _h.OpenSelection();
        // Without a role there is nothing to enter, so after 17 seconds the window must still take
        // input, with creating a role enabled and entering disabled.
        _h.Frames(17);
        Assert.Equal(ESelectRoleState.ESRS_Inputing, frame.m_CurState);
        Assert.Equal(0, Received(ClientMessage.CM_SELECTCHAR));
        Assert.True(RoleHarness.Widget<UIButton>("ToCreateRole_Button").IsEnabled);
        Assert.False(RoleHarness.Widget<UIButton>("EnterGame_Button").IsEnabled);
    }

    [Fact]
    public void A_lost_connection_returns_to_the_login_window()
    {
        Seed("Alpha");
        int logins = 0;
        // Puts a counting stub in place of the login window, so the return to it can be seen
        // without building the real one. The registration is static and would outlive the test,
        // hence the finally block that removes it.
        GameFrameMgr.RegisterFrameClass(GameFrameType.LoginFrame, () => { logins++; return new StubFrame(); });
        try
        {
            var frame = _h.OpenSelection();
            _h.Until(() => Mgr.GetRoleNum() == 1, "the role list");
            // The connection is closed from the server's side, which the client sees as a clean
            // close.
            _h.Session.Close();

            // As in the world, the player is told first: a titled notice, no "(0)" after a clean close.
            _h.Until(() => GameFrameMgr.Instance.GetObj(GameMsgFrameType.DisconnectServer), "the disconnect notice");
            var box = GameFrameMgr.Instance.MessageBoxes.OfType<MsgBoxEx>().Single().WindowObject!;
            string Text(string name) => box.Transform.FindDeep(name)!.GameObject.GetComponent<UILabel>()!.Text;
            Assert.Equal(StringTable.Instance["Tip"], Text("WndTitle_Label"));
            Assert.NotEqual("", Text("WndTitle_Label"));
            Assert.Equal("The connection to the server was lost.", Text("commonWords_Label"));
            Assert.Contains(_h.Data.LogLines, l => l.StartsWith("Role selection: the connection to the server was lost", StringComparison.Ordinal));
            // The notice stays open for 3 seconds and the login window must not appear behind it;
            // only closing the notice starts the way back.
            _h.Frames(3);
            Assert.Equal(0, logins);
            _h.Click(box.Transform.FindDeep("CancelButton")!.GameObject);
            Assert.Equal(ESelectRoleState.ESRS_Back, frame.m_CurState);
            // The state changes at once with the click, but the frames are exchanged later, within
            // these 2.2 seconds.
            _h.Frames(2.2);
            Assert.Equal(1, logins);
            Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame));
            Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.DisconnectServer));
            Assert.Equal(0, Mgr.GetRoleNum());
        }
        finally { GameFrameMgr.UnregisterFrameClass(GameFrameType.LoginFrame); }
    }

    /// <summary>
    /// Stands in for the login window with no layout of its own; it only has to exist so that the
    /// frame manager can create it.
    /// </summary>
    private sealed class StubFrame : GameFrame
    {
        public override void Initialize() { }
        public override bool EscCancel() => false;
        public override bool IsVisible() => true;
    }
}
