using Client.Data;
using Client.Login;
using Client.Message;
using Client.Net;
using DevServer.Protocol;
using DevServer.Records;
using Engine.UI;

namespace Client.Tests.MainRoad;

using Client.Frames;

/// <summary>
/// The real client from the login window to the world and back, against the development server's
/// login lines, gate and role side on an in-memory network, on the fake clock and the headless UI.
/// </summary>
public sealed class MainRoadTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static SeleRoleMgr Mgr => SeleRoleMgr.Instance;
    private static string Text(string key) => StringTable.Instance[key];
    private static string Label(string name) => MainRoadHarness.Widget<UILabel>(name).Text;

    private static List<ReceivedPacket> Sent(ServerSession s, ClientMessage cmd) =>
        [.. s.Received.Where(p => p.Command == (ushort)cmd)];

    private int Seed(string name, int level, ERoleSex sex = ERoleSex.ERS_Man)
    {
        var (_, role) = _h.Roles.Store.Create(_h.Options.SeedAccount, name, sex);
        role!.Level = level;
        return role.Id;
    }

    /// <summary>Opens the login window as the patcher does, types the seeded account and presses login.</summary>
    private LoginFrame LogIn(string account = "Player")
    {
        var login = Assert.IsType<LoginFrame>(MainRoadHarness.Mgr.CreateFrame(GameFrameType.LoginFrame));
        _h.Host.RunFrame();
        _h.TypeInto("AccountEdit_Input", account);
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        return login;
    }

    private SelectRoleFrame AwaitSelection(int roles)
    {
        _h.Until(() => _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is { m_CurState: ESelectRoleState.ESRS_Inputing }
            && Mgr.SceneLoaded && Mgr.GetRoleNum() == roles, $"role selection with {roles} roles");
        return _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame)!;
    }

    [Fact]
    public void Login_selection_creation_and_entering_reach_the_world_and_a_drop_leads_back_to_login()
    {
        Seed("Alpha", level: 3);
        int bravo = Seed("Bravo", level: 12, ERoleSex.ERS_Woman);
        _h.Roles.Store.Choose(_h.Options.SeedAccount, bravo);

        // Login: a line of the preselected group, then the gate named by it; version, then account.
        var login = LogIn();
        Assert.Equal(LoginFrame.ELoginState.ELS_Connect, login.m_eState);
        var select = AwaitSelection(2);
        Assert.Null(_h.Frame<LoginFrame>(GameFrameType.LoginFrame));
        Assert.Equal(1, _h.Login.GateAddressesSent);
        var gate = Assert.Single(_h.GateSessions);
        var first = gate.Received.First(p => p.Command != 0);
        Assert.Equal((ushort)ClientMessage.CM_VERSION, first.Command);
        var join = Assert.Single(Sent(gate, ClientMessage.CM_IDPASS)).ReadCommand<tagNC_JoinGame>();
        Assert.Equal("player", join.Account);
        Assert.DoesNotContain(_h.Logs, l => l.Contains(_h.Options.SeedPassword));

        // Role selection: the account's roles, the last chosen one standing in the scene.
        Assert.Single(Sent(gate, ClientMessage.CM_CHARINFO));
        Assert.Equal(["Alpha", "Bravo"], select.m_pRole.Take(2).Select(t => t!.Text));
        Assert.Equal(bravo, select.m_SelectRoleID);
        Assert.Equal("Bravo", Label("Name_Label"));
        Assert.Equal(string.Format(Text("SelectRole_Lvl"), 12), Label("Info1_Label"));
        Assert.Equal(string.Format(Text("SelectRole_Map"), MapLogicData.Instance.FindMapShowName(1)), Label("Info2_Label"));
        Assert.NotEqual("", MapLogicData.Instance.FindMapShowName(1));
        Assert.True(Mgr.Shown!.SceneNode!.ActiveSelf);

        // Creation: the client's own name check first, then a female preview and a new role.
        _h.Click("ToCreateRole_Button");
        var create = Assert.IsType<CreateRoleFrame>(_h.Frame<CreateRoleFrame>(GameFrameType.CreateRoleFrame));
        _h.TypeInto("RoleNameEdit_Input", "9lives");
        _h.Click("Create_Button");
        Assert.Equal(Text("CreateRole_4"), Label("Info"));
        _h.Click("SexWoman_Checkbox");
        Assert.StartsWith("player_female", create.m_pPlayer!.SceneNode!.Name);
        MainRoadHarness.Widget<UIInput>("RoleNameEdit_Input").Value = ""; // the refused name stays to be corrected
        _h.TypeInto("RoleNameEdit_Input", "Delta");
        _h.Click("Create_Button");
        _h.Until(() => _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is { m_CurState: ESelectRoleState.ESRS_Inputing }
            && _h.Frame<CreateRoleFrame>(GameFrameType.CreateRoleFrame) is null, "the fresh selection list");
        select = _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame)!;
        var sentNames = Sent(gate, ClientMessage.CM_CREATECHAR).Select(p => p.ReadCommand<tagNC_CreateRole>()).ToList();
        Assert.Equal([("Delta", ERoleSex.ERS_Woman)], sentNames.Select(c => (c.RoleName, c.Sex)));
        int delta = Mgr.GetRoleId(2);
        Assert.Equal(["Alpha", "Bravo", "Delta"], select.m_pRole.Take(3).Select(t => t!.Text));
        Assert.Equal(delta, select.m_SelectRoleID);
        Assert.True(select.m_pRole[2]!.Value);
        Assert.Equal("Delta", Label("Name_Label"));
        Assert.Single(Sent(gate, ClientMessage.CM_CHARINFO)); // the list came from the creation, not asked again

        // Entering: the ready animation first, the choice when it has ended.
        var seen = new LoadCompleteProbe();
        try
        {
            _h.Click("EnterGame_Button");
            Assert.Equal(ESelectRoleState.ESRS_SelectedRole, select.m_CurState);
            var anim = Mgr.Shown!.m_pAvatarNode.GetResource()!;
            Assert.Contains("zee1", new[] { anim.GetCurrentStateInfo().Name, anim.GetNextStateInfo().Name });
            _h.Frames(0.5);
            Assert.Empty(Sent(gate, ClientMessage.CM_SELECTCHAR));
            _h.Until(() => seen.States.Count == 2, "both load-complete messages");
        }
        finally { seen.Dispose(); }
        var choice = Assert.Single(Sent(gate, ClientMessage.CM_SELECTCHAR)).ReadCommand<tagNC_SelectRole>();
        Assert.Equal(delta, choice.RoleID);
        // State 1 opened the world window with selection still held; the other State closed selection.
        Assert.Equal([(1, true, true), (2, true, false)], seen.States);
        _h.Host.RunFrame();
        Assert.IsType<Client.World.WorldFrame>(MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame));
        Assert.Null(_h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame));
        Assert.Equal(0, Mgr.GetRoleNum());
        var cfg = RoleConfig.Instance;
        Assert.Equal(("player", "Delta"), (cfg.Account, cfg.Name));
        var folder = Path.Combine(_h.Data.Root, "write", RoleFolder.ConfigPath("Delta"));
        Assert.True(File.Exists(Path.Combine(folder, "cfg.xml")));
        Assert.True(File.Exists(Path.Combine(folder, FilterData.ItemFilterName)));

        // A dropped connection: the disconnect notice, and on its answer the login window again.
        gate.Close();
        _h.Until(() => MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBoxEx>().Any(), "the disconnect notice");
        var box = MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBoxEx>().Single();
        var notice = box.WindowObject!.Transform.FindDeep("commonWords_Label")!.GameObject.GetComponent<UILabel>()!.Text;
        // The server closed cleanly: no error number to show.
        Assert.Equal(0, SocketInstance.Instance.LastErrorID);
        Assert.Equal("The connection to the server was lost.", notice);
        Assert.Equal(Text("Tip"), box.WindowObject.Transform.FindDeep("WndTitle_Label")!.GameObject.GetComponent<UILabel>()!.Text);
        Assert.Null(_h.Frame<LoginFrame>(GameFrameType.LoginFrame));
        _h.Click(box.WindowObject.Transform.FindDeep("CancelButton")!.GameObject);
        _h.Until(() => _h.Frame<LoginFrame>(GameFrameType.LoginFrame) is not null, "the login window");
        _h.Host.RunFrame();
        Assert.Null(MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame));
        Assert.Equal("player", MainRoadHarness.Widget<UIInput>("AccountEdit_Input").Value);
        Assert.Equal("", MainRoadHarness.Widget<UIInput>("PwdEdit_Input").Value);

        // And the road can be walked again from there, with the new role remembered as the last choice.
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        select = AwaitSelection(3);
        Assert.Equal(delta, select.m_SelectRoleID);
        Assert.Equal(2, _h.Login.LoginsAccepted);
        Assert.Equal(0, _h.Quits);
    }

    [Fact]
    public void With_automatic_reconnection_a_drop_in_the_world_logs_in_again_and_reenters_the_same_role()
    {
        int alpha = Seed("Alpha", level: 3);
        int bravo = Seed("Bravo", level: 12);
        LogIn();
        var select = AwaitSelection(2);
        Assert.Equal(alpha, select.m_SelectRoleID);
        _h.Click("Role_Checkbox_2");
        Assert.Equal(bravo, select.m_SelectRoleID);
        _h.Click("EnterGame_Button");
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is not null
            && _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is null, "the world");

        // The server's personal switches turn reconnection on while in the world; the server then
        // remembers another role as the last choice, so only the remembered name can pick Bravo.
        RoleConfig.Instance.Reconnection = true;
        _h.Roles.Store.Choose(_h.Options.SeedAccount, alpha);
        _h.GateSessions.Single().Close();
        _h.Until(() => _h.Frame<LoginFrame>(GameFrameType.LoginFrame) is not null, "the login window");
        var login = _h.Frame<LoginFrame>(GameFrameType.LoginFrame)!;
        Assert.Empty(MainRoadHarness.Mgr.MessageBoxes);
        Assert.Equal(("player", _h.Options.SeedPassword), (login.AccountText, login.PasswordText));

        // Nothing happens until the reconnection interval has passed; then the whole road runs by itself.
        _h.FramesUntilTick(login.Sequence.m_ReconnTime + LoginSequence.ReconnectInterval - 100);
        Assert.Equal(1, _h.Login.GateAddressesSent);
        select = AwaitSelection(2);
        Assert.Equal(bravo, select.m_SelectRoleID);
        Assert.Equal(2, _h.Login.LoginsAccepted);
        var gate = _h.GateSessions.Single(s => !s.IsClosed);
        _h.FramesUntilTick(select.m_ReconnTime + select.ReconnTimeSpan - 100);
        Assert.Empty(Sent(gate, ClientMessage.CM_SELECTCHAR));
        _h.Until(() => _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is null, "the automatic entry");
        Assert.Equal(bravo, Assert.Single(Sent(gate, ClientMessage.CM_SELECTCHAR)).ReadCommand<tagNC_SelectRole>().RoleID);
        Assert.IsType<Client.World.WorldFrame>(MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame));
        Assert.Equal("Bravo", RoleConfig.Instance.Name);
    }

    /// <summary>Sees each load-complete message after the selection window has, with which windows are held then.</summary>
    private sealed class LoadCompleteProbe : IDisposable
    {
        public readonly List<(int State, bool World, bool Selection)> States = [];

        public LoadCompleteProbe() => TNetMessage.AddListener<tagNS_CompleteState>(ServerMessage.SM_LOADCOMPLETE, On);

        private void On(tagNS_CompleteState m) => States.Add((m.State,
            MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is not null,
            MainRoadHarness.Mgr.GetFrame(GameFrameType.SelectRoleFrame) is not null));

        public void Dispose() => TNetMessage.RemoveThisAllListener(this);
    }
}
