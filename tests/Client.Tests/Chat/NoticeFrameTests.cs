using Client.Chat;
using Client.Data;
using Client.Message;
using Client.Tests.WorldWindows;
using DevServer.Records;

namespace Client.Tests.Chat;

using Client.Frames;

/// <summary>
/// The server's notices on the headless HUD and the fake clock: the top line's ten seconds a text
/// and its queue, the notices that wait for a player's name, the kinds that go into the chat, and
/// the side panel's slide in, stay of 12.5 s and slide out.
/// </summary>
public sealed class NoticeFrameTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    private readonly InformFrame _top;
    private readonly NoticeFrame _side;

    public NoticeFrameTests()
    {
        ItemProtoData.Instance.LoadFromFile();
        _top = (InformFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.InformFrame)!;
        _side = (NoticeFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.NoticeFrame)!;
        // The line starts counting at 0: after ten seconds of running it is idle.
        _h.Frames(10.1);
    }

    public void Dispose() => _h.Dispose();

    private void Top(tagNS_TopNotice n) => _h.Session.SendRecord(n.With(ServerMessage.SM_TOPWORLDSAY));

    [Fact]
    public void Top_lines_show_one_at_a_time_for_ten_seconds_each_then_the_line_hides()
    {
        var seven = StringTable.Instance["Notice_Info7"];
        Assert.NotEqual("", seven);
        for (int i = 0; i < 3; i++) Top(new tagNS_TopNotice { ID = 7 });
        _h.Until(() => _top.Shown == seven, "the first line");
        Assert.Equal(2, _top.m_vecContent.Count);
        _h.Frames(9.8);
        Assert.Equal(2, _top.m_vecContent.Count);
        _h.Frames(0.3);
        Assert.Single(_top.m_vecContent);
        _h.Frames(10);
        Assert.Empty(_top.m_vecContent);
        Assert.Equal(seven, _top.Shown);
        _h.Frames(10.1);
        Assert.Equal("", _top.Shown);
        Assert.Equal(-1, _top.m_dwCurTime);

        _top.ShowLine("two\nlines");
        Assert.Equal("two lines", _top.Shown);
        // An unknown kind and a kind naming a monster the tables lack show nothing.
        _h.Frames(10.1);
        Client.Data.PlayerNameTab.Instance.AddRecord(55, 5500, "Dana");
        Top(new tagNS_TopNotice { ID = 99, Parma1 = 55 });
        Top(new tagNS_TopNotice { ID = 6, Parma1 = 55, Parma2 = 1101, Parma3 = 1, Parma4 = 987654 });
        _h.Frames(0.3);
        Assert.Equal("", _top.Shown);
    }

    [Fact]
    public void A_notice_waits_for_its_players_name_and_several_come_newest_first()
    {
        Top(new tagNS_TopNotice { ID = 5, Parma1 = 77, Parma2 = 987654 });
        Top(new tagNS_TopNotice { ID = 7 });
        Top(new tagNS_TopNotice { ID = 5, Parma1 = 77, Parma2 = 987655 });
        _h.Until(() => _top.m_vecNeedName.Count == 2, "two notices waiting");
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { bResult = false, RoleID = 77, RoleName = "Nope" });
        Assert.Equal(2, _top.m_vecNeedName.Count);
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { bResult = true, RoleID = 77, RoleName = "[ff0000]Eve" });
        Assert.Empty(_top.m_vecNeedName);
        // Both name the unknown skill by the guild-skill text; the player's name is escaped.
        var expected = Client.CombatSys.CombatSysUtil.Format(
            StringTable.Instance["Notice_Info5"], [Client.UI.ChatMarkup.EscapePlayerText("[ff0000]Eve"), StringTable.Instance["GuildText_Magic"]]);
        Assert.Equal([expected, expected], _top.m_vecContent);
    }

    [Fact]
    public void The_chat_kinds_become_system_lines_of_the_chat_box()
    {
        var chat = (ChatFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.ChatFrame)!;
        Client.Data.PlayerNameTab.Instance.AddRecord(55, 5500, "Dana");
        Top(new tagNS_TopNotice { ID = 10, Parma1 = 55, Parma2 = 1101, Parma3 = 321 });
        Top(new tagNS_TopNotice { ID = 11, Parma1 = 55, Parma2 = 987654, Parma4 = 1 });
        _h.Until(() => chat.Lines.Any(l => l.Contains("Dana")), "the recast line");
        var line = Assert.Single(chat.Lines);
        Assert.Contains("[url=te321][", line);
        Assert.Contains(ItemProtoData.Instance.FindItemProto(1101)!.Name, line);
        Assert.Equal("", _top.Shown);
    }

    private void Side(int id, string a, string b = "") =>
        _h.Session.SendRecord(new tagNS_RightNotice { ID = id, Content = a, Content2 = b }.With(ServerMessage.SM_RIGHTNOTICE));

    [Fact]
    public void The_side_notice_stays_twelve_and_a_half_seconds_from_its_newest_text()
    {
        Assert.Equal(ENoticeState.ENoticeState_NULL, _side.m_eNoticeState);
        Side(4, "ignored");
        _h.Frames(0.2);
        Assert.Equal("", _side.Text);

        Side(0, "Hello ", "[ff0000]there");
        _h.Until(() => _side.m_eNoticeState == ENoticeState.ENoticeState_Suspend, "the panel up");
        Assert.Equal("Hello " + Client.UI.ChatMarkup.EscapePlayerText("[ff0000]there"), _side.Text);
        Assert.True(_side.IsVisible());
        _h.Frames(8);
        Side(3, "A", "B");
        _h.Frames(8);
        Assert.Equal(ENoticeState.ENoticeState_Suspend, _side.m_eNoticeState);
        Assert.Equal(Client.CombatSys.CombatSysUtil.Format(StringTable.Instance["Notice_Info3"], ["A", "B"]), _side.Text);
        _h.Frames(4.8);
        Assert.Equal(ENoticeState.ENoticeState_NULL, _side.m_eNoticeState);
        _h.Frames(1);
        Assert.False(_side.IsVisible());

        // Escape sends a shown panel away and is used; once on its way down it is not.
        Side(0, "again");
        _h.Until(() => _side.m_eNoticeState == ENoticeState.ENoticeState_Suspend, "the panel up again");
        Assert.True(_side.EscCancel());
        Assert.False(_side.EscCancel());
    }
}
