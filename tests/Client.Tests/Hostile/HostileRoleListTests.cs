/*
 * Drives the role selection screen with role lists sent straight through the test server's session
 * and checks what the widgets end up showing. Each test first stores one role and opens selection,
 * so the server's own one-role list has arrived before any crafted list goes out. Frames are then
 * pumped through the harness until the role manager's count matches, and only then are the frame's
 * labels inspected.
 */
using Client.Login;
using Client.Tests.Net;
using Client.Tests.Roles;
using Client.UI;
using DevServer.Records;
using Engine.UI;

namespace Client.Tests.Hostile;
/// <summary>What a game server can put into role selection: repeated lists and names that look like markup.</summary>
[Collection(NetCollection.Name)]
public sealed class HostileRoleListTests : ClientTest, IDisposable
{
    private readonly RoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static SeleRoleMgr Mgr => SeleRoleMgr.Instance;

    /// <summary>
    /// Role ids step by 10 from the first, so three names from 300 give 300, 310 and 320. With no
    /// names the record carries an empty list.
    /// </summary>
    private static tagNS_EnumRole List(int firstId, params string[] names) => new tagNS_EnumRole
    {
        RoleList =
        [
            .. names.Select((n, i) => new tagSimRole
            {
                dwRoleID = firstId + 10 * i, szRoleName = n, Level = 1, Avatar = new tagAvatarAtt { Sex = ERoleSex.ERS_Man },
            }),
        ],
    }.With(ServerMessage.SM_CHARINFO);

    [Fact]
    public void Each_role_list_replaces_the_one_before()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the first list");

        _h.Session.SendRecord(List(100, "A1", "A2", "A3", "A4", "A5", "A6", "A7"));
        _h.Session.SendRecord(List(200, "B1", "B2", "B3", "B4", "B5", "B6", "B7"));
        _h.Session.SendRecord(List(300, "C1", "C2", "C3"));
        // Both earlier lists hold seven roles, so a count of 3 with first id 300 can only come
        // from the last one.
        _h.Until(() => Mgr.GetRoleNum() == 3 && Mgr.GetRoleId(0) == 300, "the last list");
        _h.Frames(0.2);

        Assert.Equal(3, Mgr.GetRoleNum());
        // The four trailing blanks matter: the seven-name lists had texts for those slots, which a
        // shorter list must clear.
        Assert.Equal(["C1", "C2", "C3", "", "", "", ""], frame.m_pRole.Select(t => t!.Text));
        Assert.Equal(300, frame.m_SelectRoleID);
        Assert.Equal(3, Mgr.m_vecSeleRole.Count(r => r.pPlayer?.SceneNode != null));

        _h.Session.SendRecord(List(400));
        _h.Until(() => Mgr.GetRoleNum() == 0, "the empty list");
        Assert.Equal(-1, frame.m_SelectRoleID);
        Assert.False(RoleHarness.Widget<UIButton>("EnterGame_Button").IsEnabled);
    }

    [Fact]
    public void Role_names_that_look_like_markup_draw_as_typed_on_one_line()
    {
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var frame = _h.OpenSelection();
        _h.Until(() => Mgr.GetRoleNum() == 1, "the server's own list");
        _h.Session.SendRecord(List(100, "[ff0000]Evil[-]", "[url=http://x]Link[/url]", "Two\nLines", "Tab\tBell\u0007"));
        _h.Until(() => Mgr.GetRoleNum() == 4, "the list");
        _h.Frames(0.1);

        string[] shown = ["[ff0000]Evil[-]", "[url=http://x]Link[/url]", "TwoLines", "TabBell"];
        for (int i = 0; i < shown.Length; i++)
        {
            var layout = frame.m_pRole[i]!.Label!.Layout;
            // Breaker characters are left out, so the comparison covers only what was typed.
            var printed = new string(layout.Glyphs.ToArray().Select(g => (char)g.Codepoint).Where(c => c != ChatMarkup.Breaker).ToArray());
            Assert.Equal(shown[i], printed);
            Assert.Empty(layout.Links);
            Assert.Equal(1, layout.LineCount);
            // One colour across all glyphs shows that "[ff0000]" was not taken as a colour tag.
            Assert.All(layout.Glyphs.ToArray(), g => Assert.Equal(layout.Glyphs[0].Color, g.Color));
        }
        // The chosen role's name label is escaped too.
        var name = RoleHarness.Widget<UILabel>("Name_Label").Text;
        // A zero-width space follows each opening bracket, so this name gains two.
        Assert.Equal("[\u200Bff0000]Evil[\u200B-]", name);
    }
}
