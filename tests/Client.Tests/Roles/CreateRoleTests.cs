using Client.Data;
using Client.Login;
using Client.Message;
using Client.Tests.Common;
using DevServer.Records;
using Engine.UI;
using Client.Tests.Net;

namespace Client.Tests.Roles;

using Client.Frames;

[Collection(NetCollection.Name)]
public sealed class CreateRoleTests : ClientTest, IDisposable
{
    private readonly RoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static SeleRoleMgr Mgr => SeleRoleMgr.Instance;

    private CreateRoleFrame OpenCreation()
    {
        _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the role list");
        _h.Click("ToCreateRole_Button");
        return Assert.IsType<CreateRoleFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CreateRoleFrame));
    }

    private void TypeName(string name)
    {
        _h.Click("RoleNameEdit_Input");
        _h.Type(name);
    }

    private List<string> SentNames() =>
        [.. _h.Session.Received.Where(p => p.Command == (ushort)ClientMessage.CM_CREATECHAR).Select(p => p.ReadCommand<tagNC_CreateRole>().RoleName)];

    [Theory]
    [InlineData("勇敢的小骑士们", "CreateRole_3")]
    [InlineData("a", "CreateRole_4")]
    [InlineData("1abc", "CreateRole_4")]
    [InlineData("GM", "CreateRole_4")]
    public void The_name_check_refuses_before_sending(string name, string key)
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = OpenCreation();
        TypeName(name);
        _h.Click("Create_Button");
        Assert.Equal(StringTable.Instance[key], RoleHarness.Widget<UILabel>("Info").Text);
        Assert.Equal("", RoleHarness.Widget<UIInput>("RoleNameEdit_Input").Value);
        Assert.Equal(ECRState.ECRState_Inputing, frame.m_curState);
        _h.Frames(0.3);
        Assert.Empty(SentNames());
    }

    [Fact]
    public void A_new_role_joins_the_selection_and_becomes_the_choice()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = OpenCreation();
        Assert.Equal("player_male_0", frame.m_pPlayer!.SceneNode!.Name);
        Assert.False(Mgr.m_vecSeleRole[0].pPlayer!.SceneNode!.ActiveSelf);

        // The female preview replaces the male one.
        _h.Click("SexWoman_Checkbox");
        Assert.Equal(ERoleSex.ERS_Woman, frame.m_avatarAtt.Sex);
        Assert.StartsWith("player_female", frame.m_pPlayer!.SceneNode!.Name);
        Assert.Equal(180f, frame.m_pPlayer.GetYaw(), 1);

        // A taken name comes back refused by the server.
        TypeName("Alpha");
        _h.Click("Create_Button");
        _h.Until(() => RoleHarness.Widget<UILabel>("Info").Text == StringTable.Instance["CreateRole_1"], "the refusal");
        Assert.Equal(ECRState.ECRState_Inputing, frame.m_curState);

        TypeName("  Delta  ");
        _h.Click("Create_Button");
        Assert.False(RoleHarness.Widget<UIButton>("Create_Button").IsEnabled);
        _h.Until(() => frame.m_curState == ECRState.ECRState_PlayAction, "the new role");
        Assert.Equal(["Alpha", "Delta"], SentNames());
        Assert.Equal(2, Mgr.GetRoleNum());
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame) is SelectRoleFrame, "the new selection window");
        _h.Frames(0.2);

        var select = (SelectRoleFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame)!;
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.CreateRoleFrame));
        Assert.Equal(ESelectRoleState.ESRS_Inputing, select.m_CurState);
        Assert.Equal(Mgr.GetRoleId(1), select.m_SelectRoleID);
        Assert.Equal("Delta", select.m_pRole[1]!.Text);
        Assert.Equal(ERoleSex.ERS_Woman, Mgr.GetRoleInfo(1)!.Avatar.Sex);
        Assert.True(Mgr.Shown!.SceneNode!.ActiveSelf);
        Assert.Equal(1, _h.Session.Received.Count(p => p.Command == (ushort)ClientMessage.CM_CHARINFO));
    }

    [Fact]
    public void Back_while_waiting_returns_and_a_late_answer_finds_no_listener()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = OpenCreation();
        TypeName("Echo");
        _h.Click("Create_Button");
        _h.Click("Back_Button");
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame) is not null, "the selection window");
        // The creation window goes through the deferred destroy list, so give it its frames first.
        _h.Frames(0.5);
        Assert.Null(frame.m_pPlayer);
        Assert.False(TNetMessage.HasListener(ServerMessage.SM_CHARCREATE));
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.CreateRoleFrame));
    }
}
