/*
 * Drives the role creation window by clicks and typing, against a development server whose role
 * store and received packets the tests can read. Each test stores the role Alpha first, because
 * OpenCreation waits for a list of exactly one role before it leaves the selection window.
 * SentNames shows what really reached the server, which separates a name refused by the window
 * from one refused by the server. Replies arrive while frames run, so the tests wait with Until
 * for a visible result.
 */
using System.Xml.Linq;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.Tests.GameFrame;
using Client.Tests.Net;
using DevServer.Records;
using Engine.UI;

namespace Client.Tests.Roles;

using Client.Frames;

[Collection(NetCollection.Name)]
public sealed class CreateRoleTests : ClientTest, IDisposable
{
    private readonly RoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static SeleRoleMgr Mgr => SeleRoleMgr.Instance;

    /// <summary>
    /// Needs exactly one stored role for the account: with none, or with two, the wait for the list
    /// would not end in success.
    /// </summary>
    private CreateRoleFrame OpenCreation()
    {
        _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the role list");
        _h.Click("ToCreateRole_Button");
        return Assert.IsType<CreateRoleFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CreateRoleFrame));
    }

    /// <summary>Clears the box (a refused name stays in it) and types the name.</summary>
    private void TypeName(string name)
    {
        RoleHarness.Widget<UIInput>("RoleNameEdit_Input").Value = "";
        _h.Click("RoleNameEdit_Input");
        _h.Type(name);
    }

    /// <summary>
    /// Decodes every creation request the server has received so far, in order of arrival,
    /// including those it refused.
    /// </summary>
    private List<string> SentNames() =>
        [.. _h.Session.Received.Where(p => p.Command == (ushort)ClientMessage.CM_CREATECHAR).Select(p => p.ReadCommand<tagNC_CreateRole>().RoleName)];

    /// <summary>
    /// A name of spaces only has its own message. The other three, a single letter, a leading digit
    /// and GM, share one.
    /// </summary>
    [Theory]
    [InlineData("   ", "CreateRole_3")]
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
        // The typed name stays, to be corrected.
        Assert.Equal(name, RoleHarness.Widget<UIInput>("RoleNameEdit_Input").Value);
        Assert.Equal(ECRState.ECRState_Inputing, frame.m_curState);
        // Gives a request sent by mistake time to reach the server, so that the empty list below
        // means something.
        _h.Frames(0.3);
        Assert.Empty(SentNames());
    }

    [Fact]
    public void The_name_box_has_the_focus_shows_the_rule_first_and_takes_no_more_than_the_rule_allows()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        OpenCreation();
        var box = RoleHarness.Widget<UIInput>("RoleNameEdit_Input");
        Assert.True(box.IsSelected);
        Assert.Equal(StringTable.Instance["CreateRole_Rule"], RoleHarness.Widget<UILabel>("Info").Text);

        // Seven characters are typed and the box keeps the first six. The request must then carry
        // the same six.
        _h.Type("勇敢的小骑士们");
        Assert.Equal("勇敢的小骑士", box.Value);
        _h.Click("Create_Button");
        _h.Until(() => SentNames().Count == 1, "the request");
        Assert.Equal("勇敢的小骑士", SentNames()[0]);
    }

    [Theory]
    [InlineData("CreateRole_3")]
    [InlineData("CreateRole_4")]
    [InlineData("CreateRole_1")]
    public void A_refusal_reads_clearly_on_its_panel(string key)
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        OpenCreation();
        var info = RoleHarness.Widget<UILabel>("Info");
        // The message is put on the label directly, so its colours can be measured without
        // provoking the refusal.
        info.Text = StringTable.Instance[key];
        var glyph = info.Layout.Glyphs[0].Color;
        // The colour seen is the glyph's own colour multiplied by the label's tint, channel by
        // channel.
        var text = (glyph.R * info.Color.R, glyph.G * info.Color.G, glyph.B * info.Color.B);
        // The panel's lightest colour, over the brightest scene that can show through its alpha.
        var panel = XDocument.Load(Path.Combine(FrameHarness.RepoRoot(), "content", "ui", "atlas", "sample.atlas.xml")).Root!
            .Elements("frame").Single(e => (string?)e.Attribute("name") == "panel").Attribute("top")!.Value;
        Assert.True(Color.TryParseHex(panel, out var p));
        // Blends the panel over white: a channel of 0.2 at alpha 0.9 becomes 0.18 + 0.1 = 0.28.
        var back = (p.R * p.A + 1 - p.A, p.G * p.A + 1 - p.A, p.B * p.A + 1 - p.A);
        // The text is taken as the lighter side. Dark text on a light panel would give a ratio
        // below 1 and fail, so this formula suits only light text on a dark panel.
        double ratio = (Luminance(text) + 0.05) / (Luminance(back) + 0.05);
        Assert.True(ratio >= 4.5, $"{key} has a contrast of {ratio:0.00}:1 on its panel");
    }

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white. The channels are made linear before they
    /// are weighted, so white on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Luminance((float R, float G, float B) c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    [Fact]
    public void A_new_role_joins_the_selection_and_becomes_the_choice()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = OpenCreation();
        Assert.Equal("player_male_0", frame.m_pPlayer!.SceneNode!.Name);
        // The first preview faces the camera (-z), not its back.
        Assert.Equal(180f, frame.m_pPlayer.GetYaw(), 1);
        // The existing role is hidden, so only the preview stands in the scene.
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
        // The window must return to input after the server's refusal, or the second name below
        // could not be sent.
        Assert.Equal(ECRState.ECRState_Inputing, frame.m_curState);

        // The leading space is typed on purpose: the request list below holds Delta without it, so
        // the name is trimmed before sending.
        TypeName(" Delta");
        _h.Click("Create_Button");
        // The button stays disabled while an answer is pending, which prevents a second request
        // for the same name.
        Assert.False(RoleHarness.Widget<UIButton>("Create_Button").IsEnabled);
        _h.Until(() => frame.m_curState == ECRState.ECRState_PlayAction, "the new role");
        Assert.Equal(["Alpha", "Delta"], SentNames());
        Assert.Equal(2, Mgr.GetRoleNum());
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame) is SelectRoleFrame, "the new selection window");
        _h.Frames(0.2);

        var select = (SelectRoleFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame)!;
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.CreateRoleFrame));
        Assert.Equal(ESelectRoleState.ESRS_Inputing, select.m_CurState);
        // Alpha is at index 0, so index 1 is the new role, and it must be the selected one.
        Assert.Equal(Mgr.GetRoleId(1), select.m_SelectRoleID);
        Assert.Equal("Delta", select.m_pRole[1]!.Text);
        Assert.Equal(ERoleSex.ERS_Woman, Mgr.GetRoleInfo(1)!.Avatar.Sex);
        Assert.True(Mgr.Shown!.SceneNode!.ActiveSelf);
        // The role list was requested only once, so the new role joined it without a second
        // request.
        Assert.Equal(1, _h.Session.Received.Count(p => p.Command == (ushort)ClientMessage.CM_CHARINFO));
    }

    [Fact]
    public void Back_while_waiting_returns_and_a_late_answer_finds_no_listener()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = OpenCreation();
        TypeName("Echo");
        _h.Click("Create_Button");
        // Goes back without waiting for the server's answer.
        _h.Click("Back_Button");
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.SelectRoleFrame) is not null, "the selection window");
        // The creation window goes through the deferred destroy list, so give it its frames first.
        _h.Frames(0.5);
        Assert.Null(frame.m_pPlayer);
        // With no listener registered, an answer that arrives now cannot reach the closed window.
        Assert.False(TNetMessage.HasListener(ServerMessage.SM_CHARCREATE));
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.CreateRoleFrame));
    }
}
