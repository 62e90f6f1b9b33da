using System.Numerics;
using Client.Tests.Net;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A fight in the real desktop executable: the player clicks a monster with the real pointer, walks up
/// to it, strikes it until it dies on the server, and sees it die (its name goes, its body stays).
/// Pictures go to artifacts/fight-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class FightPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void The_player_clicks_a_monster_walks_up_strikes_it_until_it_dies_and_sees_its_death() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        // A weak wolf a few steps off: it dies in a few blows and its own barely scratch.
        string shots = s.Start("fight-play-through", rules: FightSetUp.Steady(), realm: realm => FightSetUp.TownWithWolf(realm, attack: 1, life: 60, new Vector3(3, 0, 3)));
        var world = s.WorldServer!.World;
        s.EnterWorld();
        var monster = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        string? Head(UiReportFile r) => HeadTitles.Of(r, monster.Id);
        (int, int)? Body(UiReportFile r) => HeadTitles.Body(r, Head(r));

        var seen = s.WaitFor(r => Body(r) is not null, "the monster's head title on screen");
        s.ShootScene(seen, shots, "1-monster");
        float life = monster.Life;
        // Floating damage numbers are white and large: count near-white pixels around the middle of
        // the view, where the camera keeps the player and the fight.
        int W = seen.Width, H = seen.Height;
        int White(byte[] p)
        {
            int n = 0;
            for (int y = H / 8; y < H * 5 / 8; y++)
                for (int x = W / 3; x < W * 2 / 3; x++)
                {
                    int i = (y * W + x) * 4;
                    if (p[i] > 225 && p[i + 1] > 225 && p[i + 2] > 225) n++;
                }
            return n;
        }
        int whiteBefore = White(XScreen.Capture(s.Display, W, H)), whiteMost = 0;

        // Click it (again while it lives: a click starts an attack, the player walks up and strikes).
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        UiReportFile? hurt = null;
        while (!monster.Dead && DateTime.UtcNow < deadline)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (Body(r) is { } at) XScreen.Click(s.Display, at.Item1, at.Item2);
            for (int i = 0; i < 6 && !monster.Dead; i++)
            {
                Thread.Sleep(250);
                if (hurt != null || monster.Life >= life) continue;
                hurt = s.WaitFor(_ => true, "the report");
                // The number rises for a second or so once the blow's hit moment comes.
                for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(2.5); DateTime.UtcNow < until; Thread.Sleep(120))
                    whiteMost = Math.Max(whiteMost, White(XScreen.Capture(s.Display, W, H)));
                s.ShootScene(hurt, shots, "2-fighting");
            }
        }
        Assert.True(monster.Dead, $"the player's clicks did not kill the monster within 90 s (its life {monster.Life} of {life}, at {monster.Pos})");
        Assert.True(hurt != null, "the monster died without the client ever reporting it hurt");
        output.WriteLine($"near-white pixels: {whiteBefore} before the fight, at most {whiteMost} while it was hurt");
        Assert.True(whiteMost > whiteBefore + 60, $"no damage number floated over the fight ({whiteMost} near-white pixels at most, {whiteBefore} before)");

        // The client shows the death: the name goes from its head title (a corpse is nameless).
        var dead = s.WaitFor(r => Head(r) is not { } h || !r.Has(h, "Name_Label"), "the dead monster's name hidden");
        s.ShootScene(dead, shots, "3-monster-dead");
    }

    public void Dispose() => _session.Dispose();
}
