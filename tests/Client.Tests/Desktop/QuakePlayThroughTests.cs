using System.Numerics;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The player's critical hit shakes the screen in the real desktop executable: every blow of this
/// server is critical, and the report's world line counts the frames whose camera a quake moved.
/// Pictures go to artifacts/quake-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class QuakePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void A_critical_hit_by_the_player_shakes_the_camera() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("quake-play-through", rules: FightSetUp.Steady(crit: 1), realm: realm =>
        {
            // A harmless wolf that outlives many blows and leaves the player alone until struck: the
            // first quake is the player's own critical hit.
            FightSetUp.TownWithWolf(realm, attack: 1, life: 100_000, new Vector3(3, 0, 3));
            realm.Tables.Monsters[20001].Aggro = 0;
        });
        var world = s.WorldServer!.World;
        var entered = s.EnterWorld();
        Assert.Equal(0, entered.World!.Value.ShakenFrames);
        var monster = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        (int, int)? Body(UiReportFile r) => HeadTitles.Body(r, HeadTitles.Of(r, monster.Id));

        var seen = s.WaitFor(r => Body(r) is not null, "the monster's head title on screen");
        float life = monster.Life;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        UiReportFile? shaken = null;
        while (shaken is null && DateTime.UtcNow < deadline)
        {
            if (Body(s.WaitFor(_ => true, "the report")) is { } at) XScreen.Click(s.Display, at.Item1, at.Item2);
            shaken = s.TryWaitFor(r => r.World is { ShakenFrames: > 0 }, TimeSpan.FromSeconds(3));
        }
        Assert.True(monster.Life < life, $"the player never struck the monster (its life {monster.Life} of {life})");
        Assert.True(shaken != null, "the player's critical hits never shook the camera");
        s.ShootScene(shaken, shots, "1-after-the-quake");
        output.WriteLine($"camera frames shaken: {shaken.World!.Value.ShakenFrames}");
    }

    public void Dispose() => _session.Dispose();
}
