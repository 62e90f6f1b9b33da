using System.Numerics;
using DevServer.World.Realm;
using DevServer.World.Simulation;

namespace Client.Tests.Desktop;

/// <summary>
/// The realm of the fight play-throughs: the town entered at a fixed point, facing north, with one wolf
/// a few steps off; nothing respawns, idles or blows in between, and every blow lands.
/// </summary>
internal static class FightSetUp
{
    public static readonly Vector3 Entry = new(32, 0, 48);

    public static WorldRules Steady(double crit = 0) => new()
    {
        ViewRadius = 60, LeaveRadius = 64, RespawnTicks = 1_000_000, IdleTicks = 1_000_000,
        MissChance = 0, DodgeChance = 0, CritChance = crit, WeatherEveryTicks = 0, EffectEveryTicks = 0,
    };

    /// <summary>Enters the town at <see cref="Entry"/> with the wolf of these figures at the offset.</summary>
    public static void TownWithWolf(RealmData realm, int attack, int life, Vector3 offset)
    {
        var town = realm.Maps[1];
        town.Entry = Entry;
        town.EntryFace = Vector3.UnitZ;
        realm.Tables.Monsters[20001].Attack = attack;
        realm.Tables.Monsters[20001].Life = life;
        town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = Entry + offset, Radius = 0.01f, Count = 1, Level = 1 });
    }
}
