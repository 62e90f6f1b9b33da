/*
 * Turns built content into a RealmData, with a ContentSource as the way to bytes, so the same
 * reading works from a folder or from any other delegate. Load drives the work: for each row of
 * the map table it builds a RealmMap, reads its scene, then its NPCs, then its row of the realm
 * table, and stores the map once these steps have passed. The order matters, because gates look up
 * triggers and "npc" rows look up NPCs that the earlier steps added. After the maps come the
 * combat tables, items, starter kit and rules, which build on one another. The small helpers at
 * the end set how missing values behave: integers become 0, while vectors throw.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Engine.Assets;
using Engine.Scene3D.Navigation;

namespace DevServer.World.Realm;

/// <summary>
/// Reads the realm from the built content, the same bundles the client loads: the map table, each
/// map's scene (navigation mesh, terrain, the "EditorTrigger" and "EditorDynamic" roots), its NPC list
/// "data/map/npc_&lt;map&gt;" and the server's realm table "data/map/realm" (entry points, where the
/// triggers lead, monster spawns, guild stones, traps and what the NPCs say). A map whose scene is
/// missing or damaged is left out with a log line; the rest of the realm still loads.
/// </summary>
public static class RealmLoader
{
    public const string MapTableBundle = "data/local/zhcn/entry";
    public const string MapTableAsset = "map";
    public const string RealmBundle = "data/map";
    public const string RealmAsset = "realm";

    /// <summary>The built data folder as a content source: "data/x/y" is the file "x/y.bundle" under it, enciphered as the client reads it.</summary>
    public static ContentSource FromDataFolder(string dataDir)
    {
        // Lives as long as the returned delegate and holds one entry per bundle name; a null entry
        // records a bundle that is missing or unreadable, so the disk is not tried again for it.
        var cache = new Dictionary<string, AssetBundle?>();
        return (bundle, asset, kind) =>
        {
            // The lock covers loading and GetBytes alike, so concurrent callers take turns and a
            // bundle is not loaded twice.
            lock (cache)
            {
                if (!cache.TryGetValue(bundle, out var b))
                {
                    // With the prefix cut, "data/map" becomes "map.bundle" under dataDir; a name
                    // without "data/" is used whole.
                    var file = Path.Combine(dataDir, bundle.StartsWith("data/", StringComparison.Ordinal) ? bundle[5..] : bundle) + ".bundle";
                    b = null;
                    if (File.Exists(file))
                    {
                        try
                        {
                            using var s = new EncryptStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
                            b = AssetBundle.LoadFromStream(s, file);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            Logging.ServerLog.Info($"DevServer world: {file} cannot be read: {e.Message}");
                        }
                    }
                    // Reached after a caught read error too, which stores the null; other
                    // exceptions leave the method before this and cache nothing.
                    cache[bundle] = b;
                }
                return b?.GetBytes(asset, kind);
            }
        };
    }

    /// <summary>
    /// Builds the whole realm; a null log sends the lines to the server log.
    /// </summary>
    public static RealmData Load(ContentSource source, Action<string>? log = null)
    {
        log ??= line => Logging.ServerLog.Info("DevServer world: " + line);
        var realm = new RealmData();
        var table = Xml(source(MapTableBundle, MapTableAsset, AssetKind.TextAsset), "the map table", log);
        var realmTable = Xml(source(RealmBundle, RealmAsset, AssetKind.TextAsset), "the realm table", log);
        // Without the map table the realm goes back with its field defaults: no maps, the sample
        // combat tables and RealmSource.None.
        if (table == null) return realm;
        // Without a realm table this is empty, and the maps still load with their default entry
        // and no spawns, gates or residents.
        var defs = realmTable?.Root?.Elements("map").ToDictionary(e => Int(e, "id"), e => e) ?? [];
        foreach (var row in table.Root?.Elements() ?? [])
        {
            int id = Int(row, "id");
            string name = (string?)row.Attribute("name") ?? "";
            // Int gives 0 for a missing or unreadable id, so such rows drop out here.
            if (id <= 0 || name.Length == 0) continue;
            var map = new RealmMap { Id = id, Name = name };
            try
            {
                if (!ReadScene(source, map, log)) continue;
                // NPCs must be in the map before ReadRealmRow, whose "npc" rows only change NPCs
                // already listed. That step also needs the triggers from ReadScene, and overwrites
                // the entry point computed there.
                ReadNpcs(source, map);
                if (defs.TryGetValue(id, out var def)) ReadRealmRow(def, map);
                // Last step on purpose: an exception above leaves no half-read map in the realm. A
                // later row with the same id replaces the earlier map.
                realm.Maps[id] = map;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log($"map {id} ({name}) is damaged ({e.Message}); left out of the realm");
            }
        }
        // StartMap keeps its default of 1 when the attribute is absent or not a number.
        if (realmTable?.Root?.Attribute("start") is { } start && int.TryParse(start.Value, out var s)) realm.StartMap = s;
        foreach (var g in realmTable?.Root?.Elements("guild") ?? [])
            if (Int(g, "id") is > 0 and var gid && (string?)g.Attribute("name") is { Length: > 0 } gname) realm.Guilds[gid] = gname;
        realm.Tables = CombatTables.Load(
            Xml(source(MapTableBundle, "magic", AssetKind.TextAsset), "the skill table", log),
            Xml(source(MapTableBundle, "monster", AssetKind.TextAsset), "the monster table", log),
            Xml(source(MapTableBundle, "exp", AssetKind.TextAsset), "the level table", log),
            realmTable, log);
        // Items must be set before the starter kit and the rules: the kit is given this table, and
        // RealmRules.Load checks drops, rewards and goods against realm.Items and monster types
        // and skills against realm.Tables.
        realm.Items = Items.ItemTable.Load(Xml(source(MapTableBundle, Items.ItemTable.Asset, AssetKind.TextAsset), "the item table", log), log);
        realm.StarterKit = Items.StarterKit.Load(source, realm.Items, log);
        realm.StarterSilver = Items.StarterKit.Silver(source, log);
        realm.Rules = Rules.RealmRules.Load(source, realm, log);
        // The areas read their own tables from the same content when the world is made.
        realm.Source = new RealmSource(source, realmTable?.Root, log);
        return realm;
    }

    /// <summary>
    /// Parses a table, or logs why it could not and returns null, so callers treat missing and
    /// malformed alike. RealmSource.Table uses it for the areas' own tables.
    /// </summary>
    internal static XDocument? Xml(byte[]? bytes, string what, Action<string> log)
    {
        if (bytes == null) { log(what + " is missing"); return null; }
        try { return XDocument.Load(new MemoryStream(bytes)); }
        catch (System.Xml.XmlException e) { log($"{what} is damaged: {e.Message}"); return null; }
    }

    /// <summary>
    /// Fills the ground, bounds, triggers, doors and default entry of the map. Returns false only
    /// when the scene has no bytes; damaged data throws and is caught in Load.
    /// </summary>
    private static bool ReadScene(ContentSource source, RealmMap map, Action<string> log)
    {
        var bytes = source("data/scene/" + map.Name.ToLowerInvariant(), map.Name.ToLowerInvariant(), AssetKind.Scene);
        if (bytes == null) { log($"map {map.Id} has no scene {map.Name}; left out of the realm"); return false; }
        var root = ObjectTemplate.Read(map.Name, bytes).Root;
        // Records that a terrain set the bounds, which then win over those of the navigation mesh.
        bool bounded = false;
        foreach (var n in root.Children)
        {
            if (Component(n, "NavMeshSurface") is { } surface && Prop(surface, "Data") is { } data)
                map.Nav = NavMeshFile.TryRead(Convert.FromBase64String(data), map.Name);
            if (Component(n, "Terrain") is { } terrain && Prop(terrain, "Size") is { } size)
            {
                var v = Vec(size);
                // Min and Max are horizontal, so their Y holds world z. A terrain at (-100, 0,
                // -50) with size "200,30,100" gives Min (-100, -50) and Max (100, 50).
                map.Min = new Vector2(n.Position.X, n.Position.Z);
                map.Max = map.Min + new Vector2(v.X, v.Z);
                bounded = true;
            }
        }
        if (map.Nav != null && !bounded)
        {
            map.Min = new Vector2(map.Nav.Bounds.Min.X, map.Nav.Bounds.Min.Z);
            map.Max = new Vector2(map.Nav.Bounds.Max.X, map.Nav.Bounds.Max.Z);
        }
        if (root.Children.FirstOrDefault(c => c.Name == "EditorTrigger") is { } triggers)
            foreach (var child in triggers.Children)
            {
                if (Component(child, "EditorTrigger") is not { } c) continue;
                // Positions are added level by level: root node, trigger, then outline point.
                var at = triggers.Position + child.Position;
                var t = new RealmTrigger
                {
                    ObjID = IntProp(c, "ObjID"), QuestSerial = IntProp(c, "QuestSerial"),
                    TriggerType = TriggerKind(Prop(c, "TriggerType"))
                };
                // A trigger without a height gets 100; a height that is not a number throws and
                // costs the whole map.
                float height = Prop(c, "Height") is { } h ? float.Parse(h, CultureInfo.InvariantCulture) : 100f;
                float lo = float.MaxValue, hi = float.MinValue;
                foreach (var point in child.Children)
                {
                    var w = at + point.Position;
                    t.Outline.Add(new Vector2(w.X, w.Z));
                    lo = MathF.Min(lo, w.Y);
                    hi = MathF.Max(hi, w.Y);
                }
                // Fewer than three points enclose no area, and with none at all lo and hi would
                // still hold their extreme starting values.
                if (t.Outline.Count < 3) { log($"trigger {t.ObjID} of map {map.Id} has fewer than three points; skipped"); continue; }
                // The band reaches half the height below the lowest point and above the highest:
                // points at y 10 and 12 with height 100 give -40 to 62.
                t.MinY = lo - height / 2;
                t.MaxY = hi + height / 2;
                map.Triggers.Add(t);
            }
        if (root.Children.FirstOrDefault(c => c.Name == "EditorDynamic") is { } dynamics)
            foreach (var child in dynamics.Children)
                if (Component(child, "EditorDynamicObject") is { } c)
                {
                    var door = new RealmDoor
                    {
                        ObjID = IntProp(c, "ObjID"),
                        TypeID = IntProp(c, "TypeID"),
                        InitOpen = Prop(c, "InitState") is "true" or "True",
                        Pos = dynamics.Position + child.Position,
                    };
                    // The same box the client carves out of its walkable ground while the door is shut.
                    if (Component(child, "NavMeshObstacle") is { } block)
                    {
                        // The scene gives the turn in degrees, while BlockYaw and the quaternion
                        // below take radians; 90 becomes about 1.571.
                        float yaw = child.Rotation.Y * MathF.PI / 180f;
                        // The centre is local to the door, so it is scaled here, then turned by
                        // the yaw and moved to the door's place below.
                        var centre = Prop(block, "Center") is { } ce ? Vec(ce) * child.Scale : Vector3.Zero;
                        // A missing size means a unit cube, so at scale 1 the half size is 0.5 on
                        // each axis. Without an obstacle component the half size stays zero and
                        // the door blocks nothing.
                        var size = Prop(block, "Size") is { } si ? Vec(si) : Vector3.One;
                        door.BlockYaw = yaw;
                        door.BlockHalfSize = size * child.Scale * 0.5f;
                        door.BlockCenter = door.Pos + Vector3.Transform(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                    }
                    map.Doors.Add(door);
                }
        // The default entry is the middle of the bounds, which an "entry" attribute in the realm
        // table later replaces. Min.Y and Max.Y give the z coordinate.
        map.Entry = new Vector3((map.Min.X + map.Max.X) / 2, 0, (map.Min.Y + map.Max.Y) / 2);
        // Needs Nav and the x and z set above; the height stays 0 where no ground is found.
        map.Entry.Y = map.GroundY(map.Entry.X, map.Entry.Z, 0);
        return true;
    }

    private static void ReadNpcs(ContentSource source, RealmMap map)
    {
        var bytes = source(RealmBundle, "npc_" + map.Name.ToLowerInvariant(), AssetKind.TextAsset);
        // The NPC list is optional: a map without one loads with no NPCs and no log line.
        if (bytes == null) return;
        var csv = new CsvHelper();
        if (!csv.OpenFromBytes(bytes, "data/map/npc_" + map.Name)) return;
        while (csv.ReadLine())
            map.Npcs.Add(new RealmNpc
            {
                TypeID = csv.ReadInt32("TypeID"),
                Level = Math.Max(1, csv.ReadInt32("Level")),
                Pos = new Vector3(csv.ReadFloat("PosX"), csv.ReadFloat("PosY"), csv.ReadFloat("PosZ")),
            });
    }

    /// <summary>
    /// Applies the map's realm table row on top of what the scene and NPC list gave. A malformed
    /// vector, colour or say id throws, and Load then leaves out the map.
    /// </summary>
    private static void ReadRealmRow(XElement def, RealmMap map)
    {
        // The attribute is tested first because Vec throws on a missing one; this keeps the
        // default from ReadScene.
        if (def.Attribute("entry") != null) map.Entry = Vec(def, "entry");
        if (def.Attribute("face") != null) map.EntryFace = Vec(def, "face");
        map.ReviveMap = Int(def, "revive");
        foreach (var e in def.Elements())
            switch (e.Name.LocalName)
            {
                case "gate":
                    var t = map.Triggers.Find(x => x.ObjID == Int(e, "trigger"));
                    // A gate naming a trigger the scene lacks, or one skipped for its outline, is
                    // passed over.
                    if (t == null) break;
                    t.DestMap = Int(e, "map");
                    t.DestPos = Vec(e, "pos");
                    if (e.Attribute("face") != null) t.DestFace = Vec(e, "face");
                    break;
                case "spawn":
                    // The radius falls back to 8, but a missing count becomes 0, not the class
                    // default of 1.
                    map.Spawns.Add(new RealmSpawn
                    {
                        TypeID = Int(e, "type"), Center = Vec(e, "center"), Radius = Float(e, "radius", 8),
                        Count = Math.Clamp(Int(e, "count"), 0, 10_000), Level = Math.Max(1, Int(e, "level"))
                    });
                    break;
                case "stone":
                    map.Stones.Add(new RealmStone
                    {
                        GuildID = Int(e, "guild"), ShapeID = Int(e, "shape"), Pos = Vec(e, "pos"),
                        Durability = Math.Max(1, Int(e, "durability"))
                    });
                    break;
                case "resident":
                    var who = new RealmResident
                    {
                        Name = (string?)e.Attribute("name") ?? "",
                        Sex = Int(e, "sex") == 0 ? ERoleSex.ERS_Woman : ERoleSex.ERS_Man,
                        Level = Math.Max(1, Int(e, "level")), Pos = Vec(e, "pos"),
                        GuildID = Int(e, "guild"), GuildPos = (EGuildMemberPos)Math.Clamp(Int(e, "guildpos"), 0, 255),
                        TitleID = Int(e, "title"), TeamID = Int(e, "team"),
                    };
                    if (e.Attribute("face") != null) who.Face = Vec(e, "face");
                    // Bare hex digits, as in "FF8000"; a "#" or "0x" prefix does not parse and
                    // throws.
                    if ((string?)e.Attribute("color") is { Length: > 0 } color)
                        who.NameColor = int.Parse(color, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    foreach (var piece in ((string?)e.Attribute("equip") ?? "").Split(',',
                        StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        var kv = piece.Split(':');
                        // Each piece is "slot:item", so "0:120, 3:45" wears two items. Pieces with
                        // a slot outside 0 to 6 or a bad number are skipped without a log line.
                        if (kv.Length == 2 && int.TryParse(kv[0], CultureInfo.InvariantCulture, out var slot) && slot is >= 0 and < 7
                            && int.TryParse(kv[1], CultureInfo.InvariantCulture, out var item)) who.Equip.Add((slot, item));
                    }
                    if ((string?)e.Attribute("trade") is { Length: > 0 } trade)
                    {
                        var kv = trade.Split(':');
                        // Unless both type and count are positive, Trade keeps its default (0, 0),
                        // which means no trading.
                        if (kv.Length == 2 && int.TryParse(kv[0], CultureInfo.InvariantCulture, out var tradeType) && tradeType > 0
                            && int.TryParse(kv[1], CultureInfo.InvariantCulture, out var tradeCount) && tradeCount > 0) who.Trade = (tradeType, tradeCount);
                    }
                    // A resident without a name is dropped.
                    if (who.Name.Length > 0) map.Residents.Add(who);
                    break;
                case "trap":
                    map.Traps.Add(new RealmTrap { BuffID = Int(e, "buff"), Pos = Vec(e, "pos"), Radius = Math.Max(1, Int(e, "radius")) });
                    break;
                case "npc":
                    int type = Int(e, "type");
                    var says = ((string?)e.Attribute("says") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    var serves = ((string?)e.Attribute("serves") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // One row serves all NPCs of its type on the map, and they share the same says
                    // array. With several rows for a type the last says wins, even an empty one,
                    // while the services add up.
                    foreach (var n in map.Npcs.Where(n => n.TypeID == type))
                    {
                        n.Says = says;
                        n.Serves.UnionWith(serves);
                        if (e.Attribute("face") != null) n.Face = Vec(e, "face");
                    }
                    break;
            }
    }

    // The scene names the kind as the client's enumeration does; a number is taken as well.
    private static int TriggerKind(string? text) =>
        Enum.TryParse<EMapTrigger>(text, ignoreCase: false, out var kind) ? (int)kind : 0;

    private static TemplateComponent? Component(TemplateNode n, string type) => n.Components.FirstOrDefault(c => c.Type == type);

    /// <summary>
    /// When no key matches, the default pair has a null key and fails the pattern, so the result is
    /// null.
    /// </summary>
    private static string? Prop(TemplateComponent c, string name) =>
        c.Properties.FirstOrDefault(p => p.Key == name) is { Key: not null } kv ? kv.Value : null;

    private static int IntProp(TemplateComponent c, string name) =>
        int.TryParse(Prop(c, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// A missing attribute and a written 0 look the same to callers, which is why several clamp the
    /// result to at least 1.
    /// </summary>
    internal static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static float Float(XElement e, string name, float fallback) =>
        float.TryParse((string?)e.Attribute(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static Vector3 Vec(XElement e, string name) => Vec((string?)e.Attribute(name) ?? "");

    /// <summary>
    /// Expects exactly three comma-separated numbers with a point as decimal mark, such as
    /// "1.5,0,-20"; an empty string splits into one part and throws.
    /// </summary>
    private static Vector3 Vec(string s)
    {
        var p = s.Split(',');
        if (p.Length != 3) throw new FormatException($"'{s}' is not three numbers x,y,z");
        return new Vector3(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture),
            float.Parse(p[2], CultureInfo.InvariantCulture));
    }
}
