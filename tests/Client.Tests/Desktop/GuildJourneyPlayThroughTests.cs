using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A guild's life with two real desktop clients: the first founds it at the steward, invites the
/// second through its portrait, the second accepts in its box and sees the guild in its own window;
/// then the leader dissolves it from the information page after the question, and both clients see
/// the guild's name go from the heads. The first window is 1280x720, the second 1024x768.
/// Pictures go to artifacts/guild-journey-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class GuildJourneyPlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    // A question box is named by its kind.
    private const string Guild = "Rowanhold", Wnd = GuildSteps.Wnd, Target = "TargetRole_Container", Invitation = "JoinGuildRequest", Dissolve = "DismissGuild";

    [SkippableFact]
    public void A_guild_founded_and_joined_in_play_is_dissolved_by_its_leader_from_its_information_page() =>
        VirtualDisplay.Required(Play);

    private static string GuildOver(UiReportFile r, int roleId) =>
        HeadTitles.Of(r, roleId) is { } h ? r.TextOf(h, "Guild_Label") ?? "" : "";

    private void Play()
    {
        string shots = _first.Start("guild-journey-play-through", realm: GuildSteps.Place, roles: store => CreateBravo(store));
        JoinSecond();
        var world = _first.WorldServer!.World;
        NpcTalk.ShowNames(_first);
        _first.EnterWorld();
        EnterSecond();
        var leader = world.Players().First(p => p.State == PlayerState.InWorld && p.Info.Name != "Bravo");
        var bravo = world.Players().First(p => p.Info.Name == "Bravo");
        int stewardId = world.Map(1)!.Creatures.First(c => c.Npc?.TypeID == GuildSteps.Steward).Id;

        // The first founds the guild at the steward, once the power ball has raised its energy grade.
        var steps = new GuildSteps(_first, stewardId, 1f);
        steps.ClimbTo(leader, 5);
        var founded = steps.Found(leader, Guild, shots);
        _first.Shoot(founded, shots, "1-founded");
        int guildId = leader.GuildID;
        Assert.NotEqual(0, guildId);
        _first.ClickOn(founded, Wnd, "Close_Button");
        _first.WaitFor(r => !r.Has(Wnd, "partyname_Label"), "the guild window closed");

        // The invitation through the second's portrait; the second says yes in its box.
        var portrait = _first.ClickOnBody("Bravo", r => r.TextOf(Target, "name_Label") == "Bravo");
        _first.ClickOn(portrait, Target, "bg_Button");
        var panel = _first.WaitFor(r => r.Has(Target, "InviteGuildBtn"), "the portrait's panel with the guild invitation");
        _first.ClickOn(panel, Target, "InviteGuildBtn");
        string invited = string.Format(System.Globalization.CultureInfo.InvariantCulture, DesktopSession.Text("GuildText_JionReq"), leader.Info.Name, Guild);
        var ask = _second.WaitFor(r => r.TextOf(Invitation, "Content_Label") == invited, "the invitation's box naming the inviter and the guild");
        _second.Shoot(ask, shots, "2-invitation");
        _second.ClickOn(ask, Invitation, "enter_Button");
        _second.WaitFor(r => bravo.GuildID == guildId && GuildOver(r, bravo.Id).Contains(Guild, StringComparison.Ordinal),
            "the guild's name over the second's own head");
        _first.WaitFor(r => GuildOver(r, bravo.Id).Contains(Guild, StringComparison.Ordinal), "the guild's name over the second's head in the first's window");

        // The second's own guild window, which the guild's data opens as it joins: the guild's name and both members.
        var theirs = _second.WaitFor(r => r.TextOf(Wnd, "partyname_Label") == Guild, "the second's guild window, opened by the joining, with the guild's name");
        DesktopSession.AssertInside(theirs, Wnd, theirs.Width, theirs.Height);
        Assert.False(theirs.Has(Wnd, "dismiss_Button"), "a member's guild window offers to dissolve the guild:\n" + theirs.Text);
        _second.Shoot(theirs, shots, "3-second-guild");
        _second.ClickOn(theirs, Wnd, "member_Checkbox");
        var members = _second.WaitFor(
            r => r.Controls(Wnd).Where(c => c.Name == "name_Label").Select(c => c.Text).Order().SequenceEqual(new[] { "Bravo", leader.Info.Name }.Order()),
            "both members in the second's guild window");
        _second.Shoot(members, shots, "3-second-members");
        _second.ClickOn(members, Wnd, "Close_Button");

        // The leader's information page: dissolve, the question naming the guild, OK.
        XScreen.Key(_first.Display, "g");
        var info = _first.WaitFor(r => r.TextOf(Wnd, "partyname_Label") == Guild && r.Has(Wnd, "dismiss_Button"),
            "the guild window with the leader's dissolve button");
        DesktopSession.AssertInside(info, Wnd, info.Width, info.Height);
        _first.Shoot(info, shots, "4-leader-info");
        _first.ClickOn(info, Wnd, "dismiss_Button");
        string question = string.Format(System.Globalization.CultureInfo.InvariantCulture, DesktopSession.Text("GuildText_DismissCheck"), Guild);
        var sure = _first.WaitFor(r => r.TextOf(Dissolve, "Content_Label") == question, "the question before dissolving");
        _first.Shoot(sure, shots, "5-question");
        _first.ClickOn(sure, Dissolve, "enter_Button");

        // Gone: on the server, the leader's window closed, and no head carries the name in either window.
        var gone = _first.WaitFor(r => leader.GuildID == 0 && bravo.GuildID == 0 && !r.Has(Wnd, "partyname_Label")
            && GuildOver(r, leader.Id).Length == 0 && GuildOver(r, bravo.Id).Length == 0,
            "the guild dissolved: the leader's window closed, the names gone from the heads");
        _first.Shoot(gone, shots, "6-dissolved");
        var seen = _second.WaitFor(r => GuildOver(r, bravo.Id).Length == 0 && GuildOver(r, leader.Id).Length == 0,
            "the guild's name gone from both heads in the second's window");
        _second.Shoot(seen, shots, "7-second-after");
    }
}
