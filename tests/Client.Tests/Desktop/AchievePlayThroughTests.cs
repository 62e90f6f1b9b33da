/*
 * Drives the desktop client with pointer clicks while reading the development server's world
 * objects directly, so a step can be checked on screen, in server state or both. Play runs one
 * ordered scenario: the kill comes first because the achievement, its title and the label over the
 * head all depend on it. xUnit disposes the class after the test, which ends the session even when
 * an assertion fails.
 */
using System.Numerics;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The first wolf defeated wins an achievement: the achievement window (the chat's button) shows it
/// done, its title is listed, and the title chosen and set shows over the player's head.
/// Pictures go to artifacts/achieve-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class AchievePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private readonly DesktopSession _s = new(output, TimeSpan.FromSeconds(240));
    private const string Window = "AchieveWnd_Container", Chat = "ChatArea_Container";

    [SkippableFact]
    public void The_first_wolf_wins_an_achievement_whose_title_is_set_over_the_head() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _s;
        string shots = s.Start("achieve-play-through", rules: FightSetUp.Steady(),
            realm: realm => FightSetUp.TownWithWolf(realm, attack: 1, life: 20, new Vector3(3, 0, 3)));
        var world = s.WorldServer!.World;
        s.EnterWorld();
        var wolf = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        // Bounded by its own 90 s, well inside the session's 240 s, so a failed fight ends at the
        // assertion below with a clear message.
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(90); !wolf.Dead && DateTime.UtcNow < until;)
        {
            // The condition accepts any report; each pass takes a new one because the wolf's place
            // on screen can change between clicks. When its body has no point there, the pass only
            // waits.
            var r = s.WaitFor(_ => true, "the report");
            if (HeadTitles.Body(r, HeadTitles.Of(r, wolf.Id)) is { } at) XScreen.Click(s.Display, at.X, at.Y);
            // A click that reached the wolf starts blows that kill it; else it is clicked again.
            s.TryWaitFor(_ => wolf.Dead, TimeSpan.FromSeconds(1.5));
        }
        Assert.True(wolf.Dead, "the player's clicks did not defeat the wolf within 90 s");

        var chat = s.WaitFor(r => r.Has(Chat, "achieve_Button"), "the chat's achievement button");
        s.ClickOn(chat, Chat, "achieve_Button");
        var shown = s.WaitFor(r => r.Controls(Window).Any(c => c.Name == "Count_Text" && c.Text == "1 / 1")
            && r.Controls(Window).Any(c => c.Name == "name_Label" && c.Text == "Monster Slayer"), "the achievement done and its title listed");
        DesktopSession.AssertInside(shown, Window, shown.Width, shown.Height);
        s.Shoot(shown, shots, "1-achievement");
        var title = shown.Controls(Window).First(c => c.Name == "name_Label" && c.Text == "Monster Slayer");
        XScreen.Click(s.Display, (title.X0 + title.X1) / 2, (title.Y0 + title.Y1) / 2);
        // The choice must be taken in before set_Button is clicked, as that button acts on the
        // chosen title.
        s.AfterFrames(3, "the title's click taken in");
        s.ClickOn(shown, Window, "set_Button");
        s.ClickOn(shown, Window, "Close_Button");

        var me = world.Connected.First(p => p.State == PlayerState.InWorld);
        var head = s.WaitFor(r => !r.Controls(Window).Any() && HeadTitles.Of(r, me.Id) is { } h && r.TextOf(h, "Title_Label") == "Monster Slayer"
            && HeadTitles.OnScreen(r, h, "Title_Label"), "the title over the player's head, the window closed");
        // The label proves only what the client drew; this checks the title on the server's own
        // player.
        Assert.Equal(3, me.TitleID);
        s.ShootScene(head, shots, "2-title-over-head");
    }

    public void Dispose() => _s.Dispose();
}
