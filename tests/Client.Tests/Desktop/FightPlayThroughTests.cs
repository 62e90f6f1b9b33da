using System.Numerics;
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
        // A weak wolf a few steps off: it dies in three blows (of 90 to 110), so three numbers float, and its own barely scratch.
        string shots = s.Start("fight-play-through", rules: FightSetUp.Steady(),
            realm: realm => FightSetUp.TownWithWolf(realm, attack: 1, life: 250, new Vector3(3, 0, 3)));
        var world = s.WorldServer!.World;
        s.EnterWorld();
        var monster = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        string? Head(UiReportFile r) => HeadTitles.Of(r, monster.Id);
        (int, int)? Body(UiReportFile r) => HeadTitles.Body(r, Head(r));

        var seen = s.WaitFor(r => Body(r) is not null, "the monster's head title on screen");
        s.ShootScene(seen, shots, "1-monster");
        float life = monster.Life;
        var before = XScreen.Capture(s.Display, seen.Width, seen.Height);

        // Click it (again while it lives: a click starts an attack, the player walks up and strikes).
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        UiReportFile? hurt = null;
        (int Ink, int Before, string Text) number = (0, 0, "");
        while (!monster.Dead && DateTime.UtcNow < deadline)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (Body(r) is { } at) XScreen.Click(s.Display, at.Item1, at.Item2);
            // A blow lands within a second and a half of a click that reached the wolf; else click again.
            if (s.TryWaitFor(_ => monster.Dead || (hurt == null && monster.Life < life), TimeSpan.FromSeconds(1.5)) is not { } struck || hurt != null) continue;
            hurt = struck;
            s.ShootScene(hurt, shots, "2-fighting");
            number = DamageNumber(s, before, TimeSpan.FromSeconds(30));
        }
        Assert.True(monster.Dead, $"the player's clicks did not kill the monster within 90 s (its life {monster.Life} of {life}, at {monster.Pos})");
        Assert.True(hurt != null, "the monster died without the client ever reporting it hurt");
        output.WriteLine($"the damage number \"{number.Text}\": {number.Ink} light pixels in its place, {number.Before} there before the fight");
        Assert.True(number.Text.Length > 0, "no damage number was shown over the fight");
        Assert.True(number.Ink >= number.Before + 12,
            $"the damage number \"{number.Text}\" drew next to nothing ({number.Ink} light pixels in its place, {number.Before} before)");

        // The client shows the death: the name goes from its head title (a corpse is nameless).
        var dead = s.WaitFor(r => Head(r) is not { } h || !r.Has(h, "Name_Label"), "the dead monster's name hidden");
        s.ShootScene(dead, shots, "3-monster-dead");
    }

    /// <summary>
    /// Watches the report for a floating damage number (a label of digits over the heads) and the
    /// screen at its place, until its light text shows there or the time is up: the best seen. A
    /// number lives a second or so of real time, some six frames of a starved window, so each report
    /// that shows one is met by a picture at once (the one on the screen is the frame before, in
    /// about the same place).
    /// </summary>
    private static (int Ink, int Before, string Text) DamageNumber(DesktopSession s, byte[] before, TimeSpan within)
    {
        (int Ink, int Before, string Text) best = (0, 0, "");
        for (var until = DateTime.UtcNow + within; DateTime.UtcNow < until;)
        {
            var r = s.TryWaitFor(q => Numbers(q).Any(), until - DateTime.UtcNow, shown: false);
            if (r is null) break;
            var shot = XScreen.Capture(s.Display, r.Width, r.Height);
            foreach (var n in Numbers(r))
            {
                var (x0, y0, x1, y1) = (n.X0 - 8, n.Y0 - 8, n.X1 + 8, n.Y1 + 8);
                int ink = Light(shot, r.Width, r.Height, x0, y0, x1, y1), was = Light(before, r.Width, r.Height, x0, y0, x1, y1);
                if (best.Text.Length == 0 || ink - was > best.Ink - best.Before) best = (ink, was, n.Text);
            }
            if (best.Ink >= best.Before + 12) break;
        }
        return best;
    }

    // The shown damage numbers: digits over the heads, scaled up from nothing once they pop.
    private static IEnumerable<UiReportFile.Control> Numbers(UiReportFile r) =>
        r.Controls("RoleFloatTips").Where(c => c.Text.Length > 0 && c.Text.All(char.IsAsciiDigit) && c.X1 - c.X0 >= 4 && c.Y1 - c.Y0 >= 4);

    // The pixels of a rectangle as light as the numbers' white (a warm white, its blue lower).
    private static int Light(byte[] p, int w, int h, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int i = (y * w + x) * 4;
                if (p[i] > 215 && p[i + 1] > 205 && p[i + 2] > 160) n++;
            }
        return n;
    }

    public void Dispose() => _session.Dispose();
}
