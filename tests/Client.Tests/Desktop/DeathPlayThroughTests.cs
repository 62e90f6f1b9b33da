using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A death in the real desktop executable: the player walks by the keys into the field, where a wolf
/// waits by the road and kills it; the chat says when it rises again, the body lies there with the
/// last seconds counting down over it, then the player revives in the town, at its entry, whole,
/// while the wolf has gone home. Pictures go to artifacts/death-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class DeathPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);
    private static readonly Vector3 WolfHome = new(50, 0, 20);

    [SkippableFact]
    public void A_player_killed_in_the_field_revives_in_the_town() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        var rules = new WorldRules
        {
            ReviveTicks = 300, RespawnTicks = 1_000_000, IdleTicks = 1_000_000,
            MissChance = 0, DodgeChance = 0, CritChance = 0, WeatherEveryTicks = 0, EffectEveryTicks = 0,
        };
        string shots = s.Start("death-play-through", rules: rules, realm: realm =>
        {
            // One wolf by the road into the field, which notices the player on arrival and kills it at a blow.
            var field = realm.Maps[2];
            field.Spawns.Clear();
            realm.Tables.Monsters[20001].Aggro = 10;
            realm.Tables.Monsters[20001].Attack = 100_000;
            field.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = WolfHome, Radius = 0.01f, Count = 1, Level = 3 });
        });
        var world = s.WorldServer!.World;
        var town = s.EnterWorld();
        var entry = world.Realm.Maps[1].Entry;
        WalkSteps.KeysToField(s, town, shots);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        PlayerEntity? Player() => world.Players().SingleOrDefault();
        while (Player() is not { Dead: true } && DateTime.UtcNow < deadline) Thread.Sleep(100);
        var player = Player();
        Assert.True(player is { Dead: true }, $"the wolf did not kill the player in the field (at {player?.Pos})");
        var body = s.WaitFor(r => r.World is { MapId: 2 }, "the dead player in the field");
        // The fall's animation plays out before the picture: no report tells when it ends.
        Thread.Sleep(1500);
        s.ShootScene(body, shots, "6-dead-in-the-field");
        // The last seconds before the revive count down over the body.
        string revive = DesktopSession.Text("ShowFloatTips_Revive").Replace("{0}", "", StringComparison.Ordinal);
        var counting = s.WaitFor(r => r.Text.Contains(revive, StringComparison.Ordinal), "the revive countdown over the body");
        // The chat said at the fall when and where the player rises again.
        Assert.Contains("You have fallen.", counting.TextOf("ChatArea_Container", "showChat_Text") ?? "", StringComparison.Ordinal);
        s.ShootScene(counting, shots, "6b-revive-countdown");
        output.WriteLine(string.Join("\n", counting.Text.Split('\n').Where(l => l.Contains(revive, StringComparison.Ordinal))));

        // Revived in the town at its entry, not among the wolf's teeth; the wolf is back home.
        var back = s.WaitFor(r => r.World is { MapId: 1, Playing: true, Position: { } p } && Vector2.Distance(new(p.X, p.Z), new(entry.X, entry.Z)) < 3f
            && !r.Controls("Loading_Container").Any(), "the player revived at the town's entry");
        // The camera and the risen body settle before the picture: no report tells when they have.
        Thread.Sleep(1000);
        s.ShootScene(back, shots, "7-revived-in-the-town");
        var revived = Player()!;
        Assert.Equal((false, 1, revived.MaxLife), (revived.Dead, revived.Info.MapId, revived.Life));
        var wolf = world.Map(2)!.Creatures.Single(c => c.Kind == EntityKind.Monster);
        Assert.Equal(0, wolf.Target);
        Assert.True(Vector3.Distance(wolf.Pos, WolfHome) < 1.5f, "the wolf went home: " + wolf.Pos);
    }

    public void Dispose() => _session.Dispose();
}
