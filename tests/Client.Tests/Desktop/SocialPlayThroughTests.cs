using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Two real desktop clients become friends: the first picks the second by its body and asks it from
/// its portrait's panel, which the second turns down; the second says hello, the first asks again
/// from the name menu of that line in its chat box, the second accepts in its box, and the first's friend window (the F key)
/// lists the second online. The second goes to the field and back: the first hears nothing of it. The second quits: the first's chat tells it went offline, and
/// when the
/// second starts again and enters, that it came online. The second window is 1024x768.
/// Pictures go to artifacts/social-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class SocialPlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private const string Target = "TargetRole_Container", Friends = "FriendsWnd_Container", Chat = "ChatArea_Container", History = "showChat_Text";

    [SkippableFact]
    public void A_friend_request_accepted_lists_the_friend_and_its_logout_and_login_reach_the_chat() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        string shots = _first.Start("social-play-through", roles: store => CreateBravo(store));
        JoinSecond();
        var world = _first.WorldServer!.World;

        _first.EnterWorld();
        EnterSecond();
        var me = new[] { 10010, 10020, 10030 }.Select(world.Player).First(p => p is { State: PlayerState.InWorld })!.Info.Name;

        var portrait = _first.ClickOnBody("Bravo", r => r.TextOf(Target, "name_Label") == "Bravo");
        _first.ClickOn(portrait, Target, "bg_Button");
        var panel = _first.WaitFor(r => r.Has(Target, "AddFriendBtn"), "the portrait's panel with the friend request");
        _first.ClickOn(panel, Target, "AddFriendBtn");

        var box = _second.WaitFor(r => r.Controls("FriendReq").Any(c => c.Name == "Content_Label" && c.Text.Contains(me, StringComparison.Ordinal)),
            "the friend request box naming the asker");
        _second.Shoot(box, shots, "1-request");
        // Turned down: the box goes and nothing is made.
        _second.ClickOn(box, "FriendReq", "cancel_Button");
        _second.WaitFor(r => !r.Controls("FriendReq").Any(), "the request box closed by its refusal");

        // Asked again from the chat: the second says hello nearby, and the first's right click on its
        // name in the chat box opens the name menu, whose "Add friend" asks once more.
        XScreen.Key(_second.Display, "Return");
        _second.WaitFor(r => r.Has(Chat, "chatInput_Input"), "the second's chat input open");
        _second.AfterFrames(2, "the chat input taking the typing");
        XScreen.Type(_second.Display, "hello");
        XScreen.Key(_second.Display, "Return");
        _first.WaitFor(r => r.TextOf(Chat, History) is { } t && t.Contains("[url=ksBravo]Bravo[/url]: hello", StringComparison.Ordinal),
            "the second's line in the first's chat box");
        ChatSteps.NameMenu(_first, "Bravo", DesktopSession.Text("Chat_Menu_0"), shots, "1a-name-menu");
        box = _second.WaitFor(r => r.Controls("FriendReq").Any(c => c.Name == "Content_Label" && c.Text.Contains(me, StringComparison.Ordinal)),
            "the second friend request box, asked from the chat's name menu");
        _second.ClickOn(box, "FriendReq", "enter_Button");

        XScreen.Key(_first.Display, "f");
        var list = _first.WaitFor(r => r.Controls(Friends).Any(c => c.Name == "name_Label" && c.Text == "Bravo"), "the friend window listing Bravo");
        DesktopSession.AssertInside(list, Friends, list.Width, list.Height);
        _first.Shoot(list, shots, "2-friend-list");
        XScreen.Key(_first.Display, "f");
        _first.WaitFor(r => !r.Controls(Friends).Any(c => c.Name == "name_Label"), "the friend window closed again");

        // The second walks through to the field and back as through the gates: a map change is no
        // login, so the first hears nothing of it. A line the world sends the first after the second is
        // back in town marks where a notice would have come before it.
        string back = string.Format(System.Globalization.CultureInfo.InvariantCulture, DesktopSession.Text("Social_FriendLogIn"), "Bravo");
        var bravo = world.Players().First(p => p.Info.Name == "Bravo");
        var home = bravo.Pos;
        foreach (var (map, to) in new[] { (2, world.Map(2)!.Def.Entry), (1, home) })
        {
            world.Call(w => w.PutInto(bravo, w.Map(map)!, to, System.Numerics.Vector3.UnitZ));
            var there = _second.WaitFor(r =>
                bravo.Info.MapId == map && bravo.State == PlayerState.InWorld && r.World is { Playing: true, MapId: var m } && m == map
                && !r.Controls("Loading_Container").Any(), $"the second player on map {map}");
            if (map == 2) _second.Shoot(there, shots, "2a-second-on-the-field");
        }
        var first = world.Players().First(p => p.Info.Name == me);
        world.Call(w => w.Send(first, new tagNS_RoleChat
        {
            SrcRoleID = 0, Color = DevServer.World.Chat.ChatArea.SayColorSystem,
            Content = "map change marker"
        }.With(ServerMessage.SM_CHATMESSAGE)));
        var marked = _first.WaitFor(r => r.TextOf(Chat, History) is { } t && t.Contains("map change marker", StringComparison.Ordinal),
            "the marker line in the first client's chat");
        Assert.DoesNotContain(back, marked.TextOf(Chat, History)!, StringComparison.Ordinal);
        _first.Shoot(marked, shots, "2b-no-notice-for-a-map-change");

        // The second quits and comes back: the first's chat says so each time.
        VirtualDisplay.Stop(_second.Client);
        string gone = string.Format(System.Globalization.CultureInfo.InvariantCulture, DesktopSession.Text("Social_FriendLogOut"), "Bravo");
        _first.WaitFor(r => r.TextOf(Chat, History) is { } t && t.Contains(gone, StringComparison.Ordinal), "the logout notice in the first client's chat");
        EnterSecond();
        var notice = _first.WaitFor(r => r.TextOf(Chat, History) is { } t && t.Contains(back, StringComparison.Ordinal),
            "the login notice in the first client's chat");
        _first.Shoot(notice, shots, "3-login-notice");
    }
}
