using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The player's critical hit shakes the screen in the real desktop executable: every blow of this
/// server is critical, and the report's world line counts the frames whose camera a quake moved.
/// Pictures go to artifacts/quake-play-through/.
/// </summary>
public sealed class QuakePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);
    private static readonly Vector3 Entry = new(32, 0, 48);

    [SkippableFact]
    public void A_critical_hit_by_the_player_shakes_the_camera() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        var rules = new WorldRules
        {
            ViewRadius = 60, LeaveRadius = 64, RespawnTicks = 1_000_000, IdleTicks = 1_000_000,
            MissChance = 0, DodgeChance = 0, CritChance = 1, WeatherEveryTicks = 0, EffectEveryTicks = 0,
        };
        string shots = s.Start("quake-play-through", rules: rules, realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            town.EntryFace = Vector3.UnitZ;
            // A harmless wolf that outlives many blows and leaves the player alone until struck: the
            // first quake is the player's own critical hit.
            realm.Tables.Monsters[20001].Attack = 1;
            realm.Tables.Monsters[20001].Life = 100_000;
            realm.Tables.Monsters[20001].Aggro = 0;
            town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = Entry + new Vector3(3, 0, 3), Radius = 0.01f, Count = 1, Level = 1 });
        });
        var world = s.WorldServer!.World;
        var entered = s.EnterWorld();
        Assert.Equal(0, entered.World!.Value.ShakenFrames);
        var monster = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        string beast = $"_{monster.Id}_HeadInfo";
        (int, int)? Body(UiReportFile r)
        {
            var h = r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith(beast, StringComparison.Ordinal))
                .Select(l => l[7..]).FirstOrDefault();
            if (h is null || r.RectOf(h, "Name_Label") is not { } n) return null;
            int x = (n.Item1 + n.Item3) / 2, y = n.Item4 + 45;
            return x >= 0 && x < r.Width && y >= 0 && y < r.Height ? (x, y) : null;
        }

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
