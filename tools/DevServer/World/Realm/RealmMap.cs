using System.Numerics;
using Engine.Scene3D.Navigation;

namespace DevServer.World.Realm;

/// <summary>A map trigger of the scene: its id, kind, outline (x, z) and height band, and where it leads.</summary>
public sealed class RealmTrigger
{
    public int ObjID;
    /// <summary>The number quests name the trigger by (their trigger slots); 0 when no quest points at it.</summary>
    public int QuestSerial;
    /// <summary>0 none, 1 goes to a new map, 2 script (the trigger kinds of the scene data).</summary>
    public int TriggerType;
    public List<Vector2> Outline = [];
    public float MinY, MaxY;
    /// <summary>Where a trigger of kind 1 takes the player; map id 0 when it leads nowhere.</summary>
    public int DestMap;
    public Vector3 DestPos;
    public Vector3 DestFace = Vector3.UnitZ;
}

/// <summary>A door placed in the scene: its editor object id (the door's serial id), type row and place.</summary>
public sealed class RealmDoor
{
    public int ObjID;
    public int TypeID;
    public Vector3 Pos;
    public bool InitOpen;
    /// <summary>The upright box that blocks the way while the door is not fully open (none when HalfSize is zero).</summary>
    public Vector3 BlockCenter, BlockHalfSize;
    /// <summary>The box's turn about the vertical, in radians.</summary>
    public float BlockYaw;
}

public sealed class RealmNpc
{
    public int TypeID;
    public int Level = 1;
    public Vector3 Pos;
    public Vector3 Face = -Vector3.UnitZ;
    /// <summary>Say-table ids it greets with, in turn.</summary>
    public int[] Says = [];
    /// <summary>The services it offers at its side besides its shop (the realm table's "serves": repair, storage).</summary>
    public HashSet<string> Serves = new(StringComparer.Ordinal);
}

/// <summary>An area where monsters of one type roam: centre, radius, how many and their level.</summary>
public sealed class RealmSpawn
{
    public int TypeID;
    public Vector3 Center;
    public float Radius = 8;
    public int Count = 1;
    public int Level = 1;
}

public sealed class RealmStone
{
    public int GuildID;
    public int ShapeID;
    public Vector3 Pos;
    public int Durability = 1000;
}

/// <summary>A scripted player who stands on the map for good: what others are shown of it.</summary>
public sealed class RealmResident
{
    public string Name = "";
    public ERoleSex Sex;
    public int Level = 1;
    public Vector3 Pos;
    public Vector3 Face = Vector3.UnitZ;
    public int GuildID;
    public EGuildMemberPos GuildPos;
    public int TitleID;
    public int TeamID;
    /// <summary>0xRRGGBB of its name.</summary>
    public int NameColor = 0xFFFFFF;
    /// <summary>Worn items by avatar slot.</summary>
    public List<(int Slot, int TypeID)> Equip = [];
    /// <summary>What it offers in every exchange, which it always accepts (type 0: it does not trade).</summary>
    public (int TypeID, int Count) Trade;
}

public sealed class RealmTrap
{
    public int BuffID;
    public Vector3 Pos;
    public int Radius = 1;
}

/// <summary>
/// One map of the realm as the server sees it: the ground (navigation mesh), the entry point, and what
/// stands on it. Loaded from the same content the client loads, so both agree on places.
/// </summary>
public sealed class RealmMap
{
    public int Id;
    public string Name = "";
    public NavMesh? Nav;
    /// <summary>Walkable bounds in x and z; positions outside never count as on the map.</summary>
    public Vector2 Min, Max;
    public Vector3 Entry;
    public Vector3 EntryFace = Vector3.UnitZ;
    /// <summary>Where a player who died here revives: that map's entry (0: the realm's start map).</summary>
    public int ReviveMap;
    public List<RealmTrigger> Triggers = [];
    public List<RealmDoor> Doors = [];
    public List<RealmNpc> Npcs = [];
    public List<RealmSpawn> Spawns = [];
    public List<RealmStone> Stones = [];
    public List<RealmTrap> Traps = [];
    public List<RealmResident> Residents = [];

    /// <summary>The point on the walkable ground under or near p (within maxVertical in height); false when there is none.</summary>
    public bool OnGround(Vector3 p, float maxVertical, out Vector3 ground)
    {
        ground = p;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (p.X < Min.X || p.Z < Min.Y || p.X > Max.X || p.Z > Max.Y) return false;
        if (Nav == null) return true;
        int tri = Nav.FindTriangle(p, maxVertical);
        if (tri < 0) return false;
        ground = new Vector3(p.X, Nav.HeightOn(tri, p.X, p.Z), p.Z);
        return true;
    }

    /// <summary>The ground height at (x, z), or fallback where there is no ground.</summary>
    public float GroundY(float x, float z, float fallback)
    {
        if (Nav == null) return fallback;
        return Nav.SamplePosition(new Vector3(x, fallback, z), 50f, NavMesh.AllAreas, out var q, out _) ? q.Y : fallback;
    }

    /// <summary>True when (x, z) lies inside the outline (even-odd crossings).</summary>
    public static bool Inside(List<Vector2> poly, float x, float z)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > z) != (b.Y > z) && x < (b.X - a.X) * (z - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Horizontal distance from (x, z) to the outline; 0 inside.</summary>
    public static float DistanceTo(List<Vector2> poly, float x, float z)
    {
        if (poly.Count == 0) return float.MaxValue;
        if (Inside(poly, x, z)) return 0;
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[j]; var ab = poly[i] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

/// <summary>The maps of the realm by id, and the map a role starts on.</summary>
public sealed class RealmData
{
    public Dictionary<int, RealmMap> Maps = [];
    public int StartMap = 1;
    /// <summary>The skills, monsters and levels the world fights by.</summary>
    public CombatTables Tables = CombatTables.Sample();
    /// <summary>Guild names by guild id, for the clients' name questions.</summary>
    public Dictionary<int, string> Guilds = [];
    /// <summary>The item types the realm accepts (the client's item table).</summary>
    public Items.ItemTable Items = new();
    /// <summary>What a new role finds in its bag.</summary>
    public List<(int TypeId, int Count)> StarterKit = [];
    /// <summary>The silver a new role starts with.</summary>
    public long StarterSilver;
    /// <summary>The realm's rules data beside the realm table: drops, shop prices, quest rewards, mall goods.</summary>
    public Rules.RealmRules Rules = new();

    /// <summary>Where the areas read their own tables from; none for a realm made by hand.</summary>
    public RealmSource Source = RealmSource.None;

    private readonly Dictionary<Type, object> _areaTables = [];

    public RealmMap? Find(int id) => Maps.TryGetValue(id, out var m) ? m : null;

    /// <summary>An area's tables: read from <see cref="Source"/> the first time they are asked for (an area asks at its registration), then kept.</summary>
    public T Of<T>() where T : class, IAreaTables<T>
    {
        lock (_areaTables)
        {
            if (!_areaTables.TryGetValue(typeof(T), out var tables)) _areaTables[typeof(T)] = tables = T.Load(this, Source);
            return (T)tables;
        }
    }

    /// <summary>Puts an area's tables in place of what would be read (a test's own).</summary>
    public void Set<T>(T tables) where T : class, IAreaTables<T>
    {
        ArgumentNullException.ThrowIfNull(tables);
        lock (_areaTables) _areaTables[typeof(T)] = tables;
    }
}
