using System.Globalization;
using System.Numerics;
using DevServer.Protocol;
using DevServer.World.Entities;
using DevServer.World.Wire;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The guild in the real desktop executable with a second player of the development server's world
/// beside the user's: the user raises its energy to the fifth grade with the power ball (the realm
/// gives new roles the points for it, as its table's power row can), founds a guild at the steward (a
/// click on the NPC, the name typed in the box), invites the second player through its portrait, the
/// second accepts; both are in the member list, both heads carry the guild's name, and a guild line
/// reaches both.
/// Pictures go to artifacts/guild-play-through-WxH/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class GuildPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);
    private const int SecondID = 19980, Steward = GuildSteps.Steward;
    private const string Guild = "Oakheart", Wnd = GuildSteps.Wnd, Box = GuildSteps.Box, Target = "TargetRole_Container";

    /// <summary>The second player's link: keeps the packets the world sends it.</summary>
    private sealed class RecordingLink : IWorldLink
    {
        private readonly TPacketReceiver _receiver = new("Bravo", 1 << 20) { WriteErrorLog = false };
        private readonly byte[] _packet = new byte[ProtocolConstants.MaxPacketSize + 4];
        private readonly List<ReceivedPacket> _got = [];

        public void Send(ReadOnlySpan<byte> frames)
        {
            lock (_got)
            {
                _receiver.PutData(frames);
                _receiver.Update();
                while (_receiver.GetPacket(_packet, out int len))
                {
                    if (len <= ProtocolConstants.PacketHeadSize) continue;
                    int size = BitConverter.ToInt16(_packet, 0);
                    _got.Add(new ReceivedPacket { Bytes = _packet[..(size > 0 && size <= len ? size : len)] });
                }
            }
        }

        public List<T> Got<T>(ServerMessage id) where T : tagNetCmd
        {
            lock (_got) return [.. _got.Where(p => p.Command == (ushort)id).Select(p => p.Read<T>())];
        }

        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_player_founds_a_guild_at_the_steward_invites_another_and_both_share_its_name_members_and_chat(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private static T WaitFor<T>(Func<T?> get, string what) where T : class
    {
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); DateTime.UtcNow < until; Thread.Sleep(100))
            if (get() is { } got) return got;
        throw new TimeoutException("waited in vain for " + what);
    }

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"guild-play-through-{width}x{height}", width, height, realm: GuildSteps.Place);
        var world = s.WorldServer!.World;
        float scale = height / 720f;
        // An NPC greets a player once, maybe while the town still loads: its name is shown for good.
        NpcTalk.ShowNames(s);
        s.EnterWorld();
        var local = world.Players().First(p => p.State == PlayerState.InWorld);
        int stewardId = world.Map(1)!.Creatures.First(c => c.Npc?.TypeID == Steward).Id;

        var link = new RecordingLink();
        world.PostAdmit(link, new RoleInfo { RoleId = SecondID, Name = "Bravo", Level = 3, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        // Its walk follows its entry, once the world has taken it in.
        s.WaitFor(_ => world.Player(SecondID) is not null, "the second player in the world");
        var at = local.Pos;
        world.Post(link, new tagNC_MouseWalk { srcPos = world.Player(SecondID)!.Pos, dstPos = at + new Vector3(1.5f, 0, 0.5f) });
        s.WaitFor(r => HeadTitles.Of(r, SecondID) != null, "the second player drawn beside the player");

        // A click on the steward: the player walks up and, with the energy the founding asks, the name box opens.
        var steward = s.WaitFor(r => HeadTitles.Of(r, stewardId) is { } h && (r.RectOf(h, "PopLabel") ?? r.RectOf(h, "Name_Label")) != null,
            "the steward's head title");
        s.Shoot(steward, shots, "1-steward");
        var steps = new GuildSteps(s, stewardId, scale);

        // At the first energy grade the steward refuses: the client says why and opens no box.
        Assert.Equal(1, local.PowerLevel);
        var weak = steps.ClickSteward(r => r.Controls("centerinfo_Container").Any(c => (c.Text ?? "").Contains("power is too low", StringComparison.Ordinal)));
        Assert.True(weak != null, "the steward's refusal of a founder at the first grade was never shown");
        Assert.False(weak!.Has(Box, "EnterButton"), "the name box opened for a founder at the first grade");
        s.Shoot(weak, shots, "1-too-weak");

        // The ball's up button climbs to the fifth grade, one grade a click.
        steps.ClimbTo(local, 5);
        s.Shoot(s.WaitFor(_ => true, "the report"), shots, "1-fifth-grade");

        // Founded: the guild window opens with the name, and the founder's head carries it.
        var founded = steps.Found(local, Guild, shots);
        s.Shoot(founded, shots, "3-founded");
        int guildId = local.GuildID;
        Assert.NotEqual(0, guildId);
        s.ClickOn(founded, Wnd, "Close_Button");
        s.WaitFor(r => !r.Has(Wnd, "partyname_Label"), "the guild window closed");

        // The invitation, through the second player's portrait and its panel.
        UiReportFile? portrait = null;
        for (int tries = 0; tries < 10 && portrait == null; tries++)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (HeadTitles.Body(r, HeadTitles.Of(r, SecondID)) is { } body)
                XScreen.Xdotool(s.Display, "mousemove", body.X.ToString(CultureInfo.InvariantCulture), body.Y.ToString(CultureInfo.InvariantCulture),
                    "sleep", "0.1", "mousedown", "1", "sleep", "0.4", "mouseup", "1");
            portrait = s.TryWaitFor(q => q.TextOf(Target, "name_Label") == "Bravo", TimeSpan.FromSeconds(3));
        }
        Assert.True(portrait != null, "clicking the second player opened no portrait");
        s.ClickOn(portrait!, Target, "bg_Button");
        var panel = s.WaitFor(r => r.Has(Target, "InviteGuildBtn"), "the portrait's panel with the guild invitation");
        s.Shoot(panel, shots, "4-invite");
        s.ClickOn(panel, Target, "InviteGuildBtn");
        var invite = WaitFor(() => link.Got<tagNS_GuildJoinReq>(ServerMessage.SM_GUILDJOINREQ).FirstOrDefault(), "the invitation reaching the second player");
        Assert.Equal(guildId, invite.GuildID);
        world.Post(link, new tagNC_GuildJoinReqRes { ErrorCode = GuildError.Success, DstRoleID = invite.SrcRoleID, DstGuildID = invite.GuildID });

        // Both see the member list (the second through its own request) and the guild over the second's head.
        WaitFor(() => link.Got<tagNS_SyncGuildInfo>(ServerMessage.SM_GUILDLISTDATA).FirstOrDefault(g => g.GuildInfo.ID == guildId),
            "the second player's guild data");
        world.Post(link, new tagNC_Click { Window = WindowClass.WINDOW_GUILDMEMBER, Key = 2 });
        var theirs = WaitFor(() => link.Got<tagNS_GuildGetAllMembers2>(ServerMessage.SM_GUILDUSERLIST2).FirstOrDefault(), "the second player's member list");
        Assert.Equal([local.SerialId, SecondID / 10], theirs.byData.Select(m => m.RoleID).Order());
        s.WaitFor(r => HeadTitles.Of(r, SecondID) is { } h && (r.TextOf(h, "Guild_Label") ?? "").Contains(Guild, StringComparison.Ordinal),
            "the guild's name over the second player's head");

        XScreen.Key(s.Display, "g");
        var window = s.WaitFor(r => r.Has(Wnd, "member_Checkbox"), "the guild window opened again by its key");
        s.ClickOn(window, Wnd, "member_Checkbox");
        var members = s.WaitFor(
            r => r.Controls(Wnd).Where(c => c.Name == "name_Label").Select(c => c.Text).Order().SequenceEqual(new[] { "Bravo", local.Info.Name }.Order()),
            "both members in the guild window's list");
        s.Shoot(members, shots, "5-members");
        s.ClickOn(members, Wnd, "Close_Button");

        // Guild chat both ways.
        world.Post(link, new tagNC_Say { Message = "!!hello guild" });
        s.WaitFor(r => r.TextOf("ChatArea_Container", "showChat_Text") is { } t && t.Contains("Bravo[/url]: hello guild", StringComparison.Ordinal),
            "the second player's guild line in the chat box");
        XScreen.Key(s.Display, "Return");
        s.WaitFor(r => r.Has("ChatArea_Container", "chatInput_Input"), "the chat input open");
        // The Return that opened it has been taken in: what is typed now goes into the input.
        s.AfterFrames(2, "the chat input taking the typing");
        XScreen.Type(s.Display, "!!well met");
        XScreen.Key(s.Display, "Return");
        var chat = s.WaitFor(r => r.TextOf("ChatArea_Container", "showChat_Text") is { } t && t.Contains(": well met", StringComparison.Ordinal),
            "the player's own guild line");
        WaitFor(() => link.Got<tagNS_RoleChat>(ServerMessage.SM_CHATMESSAGE).FirstOrDefault(l => l.Content.Contains("well met", StringComparison.Ordinal)),
            "the player's guild line reaching the second player");
        s.Shoot(chat, shots, "6-guild-chat");
    }

    public void Dispose() => _session.Dispose();
}
