using DevServer.Protocol;
using DevServer.World.Entities;
using DevServer.World.Team;
using DevServer.World.Wire;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A team of two real desktop clients on one development server: the first picks the second by its
/// body, invites it from its portrait's panel, the second accepts in its box, and each then shows a
/// team panel with the other's name, portrait and life; a team line typed by the first reaches the
/// second, and a third player of the world, not in the team, never gets it. The third is then invited
/// from the name menu of its line in the first's chat box and joins (both members read its name once),
/// and the leader removes it from the team panel's menu (it reads the third left, not itself). The
/// second window is 1024x768.
/// Pictures go to artifacts/team-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class TeamPlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private const string Target = "TargetRole_Container", Team = "TeamWnd_Container", Chat = "ChatArea_Container", History = "showChat_Text";
    private const int ThirdID = 19970;

    /// <summary>A player without a client that reads its frames as a client would and keeps its chat lines.</summary>
    private sealed class KeepLink : IWorldLink
    {
        private readonly TPacketReceiver _receiver = new("Carol", 1 << 20) { WriteErrorLog = false };
        private readonly byte[] _packet = new byte[ProtocolConstants.MaxPacketSize + 4];
        private readonly List<string> _lines = [];

        public void Send(ReadOnlySpan<byte> frames)
        {
            lock (_lines)
            {
                _receiver.PutData(frames);
                _receiver.Update();
                while (_receiver.GetPacket(_packet, out int len))
                {
                    int size = BitConverter.ToInt16(_packet, 0);
                    var p = new ReceivedPacket { Bytes = _packet[..(size > 0 && size <= len ? size : len)] };
                    if (p.Command == (ushort)ServerMessage.SM_CHATMESSAGE) _lines.Add(p.Read<tagNS_RoleChat>().Content);
                    else if (p.Command == (ushort)ServerMessage.SM_INVITEJOINTEAM) InvitedBy = p.Read<tagNS_InviteJoinTeam>().LeaderID;
                }
            }
        }

        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }

        /// <summary>The role whose team invitation reached this player last; 0 before any.</summary>
        public volatile int InvitedBy;

        public bool Got(string text)
        {
            lock (_lines) return _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void One_player_invites_another_from_its_portrait_both_see_the_others_panel_and_team_chat_reaches_only_them() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        string shots = _first.Start("team-play-through", roles: store => CreateBravo(store));
        // The second window at another size: the list keeps to its corner there too.
        JoinSecond();
        var world = _first.WorldServer!.World;

        _first.EnterWorld();
        EnterSecond();
        var me = new[] { 10010, 10020, 10030 }.Select(world.Player).First(p => p is { State: PlayerState.InWorld })!.Info.Name;
        var third = new KeepLink();
        world.PostAdmit(third, new RoleInfo { RoleId = ThirdID, Name = "Carol", Level = 2, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        world.Post(third, new tagNS_EnterScene());

        // The first picks the second by its body and invites it from the portrait's panel.
        var portrait = _first.ClickOnBody("Bravo", r => r.TextOf(Target, "name_Label") == "Bravo");
        _first.ClickOn(portrait, Target, "bg_Button");
        var panel = _first.WaitFor(r => r.Has(Target, "InviteTeamBtn"), "the portrait's panel with the team invitation");
        _first.Shoot(panel, shots, "1-portrait-panel");
        _first.ClickOn(panel, Target, "InviteTeamBtn");

        // The second accepts in its box.
        var box = _second.WaitFor(r => r.Controls("TeamInvite").Any(c => c.Name == "Content_Label" && c.Text.StartsWith(me, StringComparison.Ordinal)),
            "the invitation box naming the inviter");
        _second.Shoot(box, shots, "2-invitation");
        _second.ClickOn(box, "TeamInvite", "enter_Button");

        // Each shows the other's panel: its name, a drawn portrait and a full life bar.
        UiReportFile Face(DesktopSession s, string other, string name)
        {
            var team = s.WaitFor(r => Row(r, other) is { Life: > 0.99f }, $"the {name} client's panel of {other} with its life");
            // The portrait is rendered off-screen a few frames after the panel fills: its face shows soon after.
            int skin = 0;
            for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); skin <= 60 && DateTime.UtcNow < until; s.AfterFrames(1, "the portrait's next frame"))
            {
                team = s.WaitFor(r => Row(r, other) is not null, $"the {name} client's panel of {other}");
                skin = Skin(s, team, Row(team, other)!.Value.Face);
            }
            Output.WriteLine($"{name}: the portrait of {other} shows {skin} pixels of skin");
            Assert.True(skin > 60, $"the {name} client's panel shows no face of {other} ({skin} pixels of skin)");
            return team;
        }
        foreach (var (s, other, name) in new[] { (_first, "Bravo", "first"), (_second, me, "second") })
            s.Shoot(Face(s, other, name), shots, $"3-team-{name}");

        // A team line from the first reaches the second and not the third, who hears the world's lines.
        XScreen.Key(_first.Display, "Return");
        _first.WaitFor(r => r.Has(Chat, "chatInput_Input"), "the chat input open");
        // The Return that opened it has been taken in: what is typed now goes into the input.
        _first.AfterFrames(2, "the chat input taking the typing");
        XScreen.Type(_first.Display, "/t hello team");
        XScreen.Key(_first.Display, "Return");
        var heard = _second.WaitFor(r => r.TextOf(Chat, History) is { } t && t.Contains("hello team", StringComparison.Ordinal),
            "the team line in the second client's chat");
        _second.Shoot(heard, shots, "4-team-chat");
        world.Post(third, new tagNC_Say { Message = "!anyone here" });
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); !third.Got("anyone here") && DateTime.UtcNow < until;) Thread.Sleep(100);
        Assert.True(third.Got("anyone here"), "the third player heard no world line");
        Assert.False(third.Got("hello team"), "the team line reached a player outside the team");

        // The third joins, invited from the name menu of its line in the first's chat box: both
        // members read its name once, the second not its own or the first's.
        string joined = DesktopSession.Text("Team_MemberJoin"), left = DesktopSession.Text("Team_MemberLeave");
        _first.WaitFor(r => r.TextOf(Chat, History) is { } t && t.Contains("anyone here", StringComparison.Ordinal),
            "the third's line in the first's chat box");
        static int Count(UiReportFile r, string line) => (r.TextOf(Chat, History) ?? "").Split(line).Length - 1;
        // The arrivals each window has told so far (the second's and its own): none is told again.
        int Earlier(DesktopSession s)
        {
            var r = s.WaitFor(_ => true, "the report"); return Count(r, me + joined) + Count(r, "Bravo" + joined)
            + Count(r, DesktopSession.Text("You") + joined);
        }
        var before = new[] { _first, _second }.ToDictionary(s => s, Earlier);
        ChatSteps.NameMenu(_first, "Carol", DesktopSession.Text("Chat_Menu_3"), shots, "5-name-menu");
        int inviter = world.Players().First(p => p.Info.Name == me).Id;
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); third.InvitedBy != inviter && DateTime.UtcNow < until;) Thread.Sleep(100);
        Assert.Equal(inviter, third.InvitedBy);
        world.Post(third, new tagNC_DBLClick { Window = WindowClass.WINDOW_TEAM, OptType = (byte)TeamArea.Opt.AnswerInvite, ClickedId = inviter, Key = 1 });
        foreach (var s in new[] { _first, _second })
        {
            var three = s.WaitFor(r => Row(r, "Carol") is not null && Count(r, "Carol" + joined) == 1,
                "the third on the team panel and its arrival in the chat");
            Assert.Equal(before[s], Count(three, me + joined) + Count(three, "Bravo" + joined) + Count(three, DesktopSession.Text("You") + joined));
            if (s == _second) s.Shoot(three, shots, "6-third-joined");
        }

        // The leader removes the third from its panel's menu, after the question: the leader reads the
        // third has left, once, and not that it left itself.
        var panelOfThree = _first.WaitFor(r => r.Controls(Team).Any(c => c.Name == "name_Label" && c.Text == "Carol"), "the third's row on the leader's panel");
        var carol = panelOfThree.Controls(Team).First(c => c.Name == "name_Label" && c.Text == "Carol");
        string remove = DesktopSession.Text("TeamMenu_1");
        UiReportFile? menu = null;
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); menu == null && DateTime.UtcNow < until;)
        {
            XScreen.Click(_first.Display, (carol.X0 + carol.X1) / 2, (carol.Y0 + carol.Y1) / 2);
            menu = _first.TryWaitFor(r => ChatSteps.Shown(r, remove) is not null, TimeSpan.FromSeconds(5));
        }
        Assert.True(menu != null, "a click on the third's row opened no menu with \"" + remove + "\"");
        var entry = ChatSteps.Shown(menu!, remove)!.Value;
        XScreen.Click(_first.Display, (entry.X0 + entry.X1) / 2, (entry.Y0 + entry.Y1) / 2);
        var question = _first.WaitFor(r => r.Has("KickTeamMember", "enter_Button"), "the question before the removal");
        _first.ClickOn(question, "KickTeamMember", "enter_Button");
        var kicked = _first.WaitFor(r => Row(r, "Carol") is null && Count(r, "Carol" + left) == 1, "the third gone from the panel and its leaving in the chat");
        Assert.Equal(0, Count(kicked, DesktopSession.Text("You") + left));
        Assert.NotNull(Row(kicked, "Bravo"));
        // The panel laid out again for the two keeps the second's face.
        _first.Shoot(Face(_first, "Bravo", "first"), shots, "7-third-removed");
    }

    private readonly record struct TeamRow((int X0, int Y0, int X1, int Y1) Face, float Life);

    /// <summary>The row of the team list whose name is that member's: its portrait's rectangle and its life bar's fill.</summary>
    private static TeamRow? Row(UiReportFile r, string member)
    {
        var controls = r.Controls(Team).ToList();
        var name = controls.FirstOrDefault(c => c.Name == "name_Label" && c.Text == member);
        if (name.Name is null) return null;
        bool SameRow(UiReportFile.Control c) => c.Y0 < name.Y1 + 40 && c.Y1 > name.Y0 - 10;
        var bg = controls.FirstOrDefault(c => c.Name == "bg_Sprite" && SameRow(c));
        var hp = controls.FirstOrDefault(c => c.Name == "hp_Sprite" && SameRow(c));
        if (bg.Name is null || hp.Name is null) return null;
        // The portrait fills the row's left end (4 to 60 of its 230 units across); its face is the middle,
        // clear of the leader mark in the corner.
        float w = (bg.X1 - bg.X0) / 230f, h = (bg.Y1 - bg.Y0) / 64f;
        var head = ((int)(bg.X0 + 20 * w), (int)(bg.Y0 + 20 * h), (int)(bg.X0 + 50 * w), (int)(bg.Y0 + 58 * h));
        return float.TryParse(hp.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var life)
            ? new TeamRow(head, life) : null;
    }

    /// <summary>Pixels of skin tone in a rectangle of the screen (the panel behind is dark blue, the leader mark gold).</summary>
    private static int Skin(DesktopSession s, UiReportFile r, (int X0, int Y0, int X1, int Y1) rect)
    {
        var rgba = XScreen.Capture(s.Display, r.Width, r.Height);
        int n = 0;
        for (int y = Math.Max(0, rect.Y0); y < Math.Min(r.Height, rect.Y1); y++)
            for (int x = Math.Max(0, rect.X0); x < Math.Min(r.Width, rect.X1); x++)
            {
                int i = (y * r.Width + x) * 4;
                int red = rgba[i], green = rgba[i + 1], blue = rgba[i + 2];
                if (red > 150 && red > green && green > blue && red - blue is > 40 and < 140) n++;
            }
        return n;
    }
}
