/*
 * Builds the realm that world tests run in when they bring none of their own. Realm() puts
 * together both maps, baking the ground of each through Flat and outlining the triggers through
 * Square. It makes new objects on each call, so a test may add to its copy, as the auction tests
 * do with an NPC. The public positions and trigger numbers let tests name places without repeating
 * coordinates.
 */
using System.Numerics;
using DevServer.World.Realm;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Navigation;

namespace DevServer.Tests.World;

/// <summary>
/// A small two-map realm made in code: flat 64 x 64 ground with a walled-off square (no ground) in the
/// middle of map 1, a trigger to map 2 and one within map 1, an NPC, a door, a stone, and on map 2
/// three monsters and a trap.
/// </summary>
internal static class WorldFixtures
{
    public static readonly Vector3 Entry1 = new(16, 0, 16);
    public static readonly Vector3 Entry2 = new(32, 0, 10);
    public static readonly Vector3 InMapDest = new(12, 0, 50);
    public const int ToField = 1, InMap = 2, ToTown = 3;

    /// <summary>
    /// Bakes from a height field whose heights are left unset; each hole becomes a blocker that the
    /// bake leaves without ground.
    /// </summary>
    public static NavMesh Flat(float size, params Bounds[] holes)
    {
        var hf = new HeightField(17, new Vector3(size, 1, size));
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, Vector3.Zero);
        var settings = new NavBakeSettings();
        settings.Blockers.AddRange(holes);
        return NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], settings);
    }

    /// <summary>
    /// Corners run round the edge, with Z in the vector's Y: Square(4, 4, 8, 8) gives (4,4), (8,4),
    /// (8,8), (4,8). Another order could make the sides cross.
    /// </summary>
    private static List<Vector2> Square(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    public static RealmData Realm()
    {
        // The hole reaches from -1 to 5 in height, so it encloses the ground at 0.
        var town = new RealmMap
        {
            Id = 1, Name = "town", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Entry1,
            Nav = Flat(64, Bounds.FromMinMax(new Vector3(40, -1, 40), new Vector3(48, 5, 48))),
        };
        town.Triggers.Add(new RealmTrigger
        {
            ObjID = ToField, TriggerType = 1, Outline = Square(4, 4, 8, 8), MinY = -50, MaxY = 50, DestMap = 2,
            DestPos = Entry2
        });
        town.Triggers.Add(new RealmTrigger
        {
            ObjID = InMap, TriggerType = 1, Outline = Square(56, 4, 60, 8), MinY = -50, MaxY = 50, DestMap = 1,
            DestPos = InMapDest
        });
        town.Npcs.Add(new RealmNpc { TypeID = 10001, Pos = new Vector3(20, 0, 24), Says = [1, 2] });
        town.Doors.Add(new RealmDoor { ObjID = 7, TypeID = 30001, Pos = new Vector3(26, 0, 16) });
        town.Stones.Add(new RealmStone { GuildID = 3, Pos = new Vector3(16, 0, 28), Durability = 500 });
        var field = new RealmMap { Id = 2, Name = "field", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Entry2, Nav = Flat(64) };
        // Spans Z 2 to 6, while Entry2 lies at Z 10, so a player arriving from town does not land
        // inside the trigger back. Entry1 likewise lies outside the town's triggers.
        field.Triggers.Add(new RealmTrigger
        {
            ObjID = ToTown, TriggerType = 1, Outline = Square(30, 2, 34, 6), MinY = -50, MaxY = 50, DestMap = 1,
            DestPos = Entry1
        });
        field.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = new Vector3(36, 0, 30), Radius = 5, Count = 3, Level = 2 });
        field.Traps.Add(new RealmTrap { BuffID = 5, Pos = new Vector3(28, 0, 20), Radius = 2 });
        var realm = new RealmData { StartMap = 1 };
        // The keys must equal each map's Id, since DestMap and StartMap refer to maps by these
        // numbers.
        realm.Maps[1] = town;
        realm.Maps[2] = field;
        return realm;
    }
}
