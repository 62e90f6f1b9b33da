using System.Numerics;
using Engine.Assets;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Navigation;
using static ContentBuilder.Models.GeneratedContent;

namespace ContentBuilder.Models;

/// <summary>
/// The sample realm that the development server runs: the town (map 1) and the field (map 2), each
/// a scene with terrain, a baked navigation mesh and the map-editor roots "EditorMapRect",
/// "EditorTrigger" and "EditorDynamic", plus its minimap picture; and the models of the realm's NPCs,
/// monsters, gate and guild stone. The server's realm table (content/map/realm.xml) and the NPC lists
/// name places on these maps; a content test checks that they agree.
/// </summary>
public static class RealmMaps
{
    public const string Town = "town", Field = "field";
    public const int TownToFieldTrigger = 1, FieldToTownTrigger = 2;

    public static IEnumerable<Builder.Asset> Maps()
    {
        var town = TownMap(out _, out var townGround, out var townBeyond);
        yield return Scene(Town, town);
        yield return Picture(Town, townGround, TownOverlay);
        foreach (var a in townBeyond) yield return a;
        var field = FieldMap(out _, out var fieldGround, out var fieldBeyond);
        yield return Scene(Field, field);
        yield return Picture(Field, fieldGround, FieldOverlay);
        foreach (var a in fieldBeyond) yield return a;
    }

    public static IEnumerable<Builder.Asset> Creatures()
    {
        var capsule = (Action<TemplateNode>)(root =>
            root.Components.Add(new TemplateComponent("CapsuleCollider").Set("Center", "0,0.9,0").Set("Radius", "0.3").Set("Height", "1.8")
                .Set("Direction", "1")));
        var beast = (Action<TemplateNode>)(root =>
            root.Components.Add(new TemplateComponent("CapsuleCollider").Set("Center", "0,0.7,0").Set("Radius", "0.45").Set("Height", "1.8")
                .Set("Direction", "2")));
        // NPC models 1 to 3 (the elder, the smith, the innkeeper), monster models 10 (wolf) and 11 (boar).
        (int Model, Vector4 Robe)[] npcs = [(1, new(0.55f, 0.45f, 0.2f, 1)), (2, new(0.3f, 0.3f, 0.35f, 1)), (3, new(0.6f, 0.2f, 0.25f, 1))];
        foreach (var (model, robe) in npcs)
            foreach (var a in Model($"data/model/sprite/z{model}", Models.Creatures.Npc($"z{model}", robe), capsule,
                Models.Creatures.NpcClipSettings)) yield return a;
        foreach (var a in Model("data/model/sprite/z10", Models.Creatures.Monster("z10", new(0.5f, 0.5f, 0.52f, 1), 1f), beast,
            Models.Creatures.MonsterClipSettings)) yield return a;
        foreach (var a in Model("data/model/sprite/z11", Models.Creatures.Monster("z11", new(0.45f, 0.3f, 0.18f, 1), 1.2f), beast,
            Models.Creatures.MonsterClipSettings)) yield return a;
        foreach (var a in Model("data/model/scene/water01", Props.Water("water01"), null, "")) yield return a;
        foreach (var a in Model("data/model/dynamic/d20", Doors.Gate("d20"), null, Doors.GateClipSettings)) yield return a;
        foreach (var a in Model("data/model/item/255", Doors.Stone("255"), root =>
            root.Components.Add(new TemplateComponent("BoxCollider").Set("Center", "0,1.6,0").Set("Size", "1.8,3.2,1.8")), "")) yield return a;
    }

    private static Builder.Asset Picture(string map, (HeightField Hf, Vector3 Corner) ground, Func<float, float, Vector4?> overlay)
    {
        var (bundle, name) = Builder.Locate("data/local/zhCN/map/" + map, AssetKind.Texture);
        return new Builder.Asset(bundle, name, AssetKind.Texture, MapPicture.Draw(ground.Hf, 256, overlay), "generated");
    }

    // ------------------------------------------------------------------ the town

    /// <summary>The market square, with its own fog; the NPCs stand in it.</summary>
    public static readonly Vector2 MarketMin = new(22, 24), MarketMax = new(42, 38);
    public static readonly Vector3 GatePos = new(32, 0, 56);
    public static readonly Vector2 TownTriggerMin = new(29, 2), TownTriggerMax = new(35, 6);
    /// <summary>The street north of the market: houses line both sides, their doors on it (yaw 180 faces south).</summary>
    public const float StreetZ = 41f;
    private static readonly (Vector3 At, float Yaw)[] TownHouses =
    [
        (new(9, 0, 46), 180), (new(17, 0, 46), 180), (new(47, 0, 46), 180), (new(55, 0, 46), 180),
        (new(9, 0, 35.5f), 0), (new(17, 0, 35.5f), 0), (new(47, 0, 35.5f), 0), (new(55, 0, 35.5f), 0),
    ];
    /// <summary>The town wall's line (x from WallWest to WallEast, z from WallSouth to WallNorth); the gate stands in its north side, the arch in its south
    /// side.</summary>
    public const float WallWest = 4, WallEast = 60, WallSouth = 8, WallNorth = 56;
    /// <summary>Where the town's two roads leave it: through the arch to the south, through the gate to the north.</summary>
    public const float RoadX = 32;

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static Vector4? TownOverlay(float x, float z)
    {
        foreach (var (h, _) in TownHouses)
            if (MathF.Abs(x - h.X) < 3.3f && MathF.Abs(z - h.Z) < 2.8f) return new(0.55f, 0.2f, 0.15f, 1);
        bool onWallLine = (MathF.Abs(z - WallNorth) < 0.6f || MathF.Abs(z - WallSouth) < 0.6f) && x > WallWest - 0.6f && x < WallEast + 0.6f
            || (MathF.Abs(x - WallWest) < 0.6f || MathF.Abs(x - WallEast) < 0.6f) && z > WallSouth - 0.6f && z < WallNorth + 0.6f;
        if (onWallLine && MathF.Abs(x - RoadX) > 3.6f) return new(0.45f, 0.43f, 0.42f, 1);
        if (x >= MarketMin.X && x <= MarketMax.X && z >= MarketMin.Y && z <= MarketMax.Y) return new(0.72f, 0.66f, 0.52f, 1);
        if (MathF.Abs(x - RoadX) < 2 && z < StreetZ || MathF.Abs(z - StreetZ) < 2.2f && x > WallWest && x < WallEast) return new(0.6f, 0.55f, 0.45f, 1);
        return null;
    }

    /// <summary>The town's ground in metres: flat inside a rim of low hills that opens where the two roads leave.</summary>
    private static float TownGround(float x, float z)
    {
        float edge = MathF.Max(MathF.Abs(x / 64f - 0.5f), MathF.Abs(z / 64f - 0.5f)) * 2;
        float rim = Math.Clamp((edge - 0.88f) / 0.12f, 0, 1) * 4;
        float road = Smooth(6, 3.5f, MathF.Abs(x - RoadX)) * (z < 12 || z > 52 ? 1 : 0);
        return rim * (1 - road);
    }

    /// <summary>The roads and the street worn into the town's ground (u, v across the terrain).</summary>
    private static float TownPaths(float u, float v)
    {
        float x = u * 64, z = v * 64;
        // The road comes in through the arch and runs up to the street; the green before the gate and the meadow beyond it stay grass.
        float road = Smooth(2.6f, 1.6f, MathF.Abs(x - RoadX)) * Smooth(StreetZ + 3.5f, StreetZ + 2f, z);
        float street = Smooth(2.8f, 1.8f, MathF.Abs(z - StreetZ)) * (x > WallWest + 1 && x < WallEast - 1 ? 1 : 0);
        float market = x >= MarketMin.X && x <= MarketMax.X && z >= MarketMin.Y && z <= MarketMax.Y ? 0.6f : 0;
        return MathF.Max(road, MathF.Max(street, market));
    }

    /// <summary>
    /// The land beyond a map's walkable square [0, size]: it starts at the map's own edge height (so
    /// the ground runs on without a seam) and rises into hills, lower along the valleys the roads leave by.
    /// </summary>
    private static float Beyond(float x, float z, float size, Func<float, float, float> edgeHeight, Func<float, float, float> valley)
    {
        float cx = Math.Clamp(x, 0, size), cz = Math.Clamp(z, 0, size);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
        if (d <= 0 && x > 0 && z > 0 && x < size && z < size) return edgeHeight(cx, cz) - 1.5f;
        float rise = 11 * Smooth(0, 26, d) + 3 * TexturePainter.Fbm(x / 60f, z / 60f, 4, 41) * Smooth(0, 8, d);
        return edgeHeight(cx, cz) + rise * (1 - 0.85f * valley(x, z));
    }

    /// <param name="road">Where the road runs on beyond the edge (down the middle of its valley).</param>
    private static TemplateNode Surroundings(string map, float size, Func<float, float, float> edgeHeight, Func<float, float, float> valley,
        Func<float, float, bool> road, out Builder.Asset[] model)
    {
        string path = $"data/model/scene/{map}_beyond";
        model = [.. Model(path, Props.Surroundings($"{map}_beyond", (x, z) => Beyond(x, z, size, edgeHeight, valley), new(-40, -40),
            new(size + 40, size + 40), road), null, "")];
        return Placed("Surroundings", path, Vector3.Zero, 0);
    }

    /// <summary>The wall from (a, z) to (b, z), or along x when <paramref name="alongZ"/>: 4 m stretches, the last ones squeezed to fit.</summary>
    private static void WallRun(TemplateNode root, NavBakeSettings settings, string name, float a, float b, float at, bool alongZ)
    {
        int n = Math.Max(1, (int)MathF.Ceiling((b - a) / 4f));
        float step = (b - a) / n;
        for (int i = 0; i < n; i++)
        {
            float mid = a + step * (i + 0.5f);
            var pos = alongZ ? new Vector3(at, 0, mid) : new Vector3(mid, 0, at);
            var piece = Placed($"{name}{i}", "data/model/scene/wall01", pos, alongZ ? 90 : 0);
            piece.Scale = new Vector3(step / 4f, 1, 1);
            root.Add(piece);
        }
        var min = alongZ ? new Vector3(at - 0.6f, -1, a) : new Vector3(a, -1, at - 0.6f);
        var max = alongZ ? new Vector3(at + 0.6f, 5, b) : new Vector3(b, 5, at + 0.6f);
        Block(settings, min, max);
    }

    /// <summary>
    /// The ground is baked in 1 m cells, a triangle dropped when its centre lies under a blocker: every
    /// blocker takes the whole cells it touches, so the walkable ground ends in a straight face along it,
    /// not in teeth whose tips trap a player (the server stops the walk where the client's ray slid on)
    /// and meet the teeth of the next blocker through it.
    /// </summary>
    private static void Block(NavBakeSettings settings, Vector3 min, Vector3 max) =>
        settings.Blockers.Add(Bounds.FromMinMax(min with { X = MathF.Floor(min.X), Z = MathF.Floor(min.Z) },
            max with { X = MathF.Ceiling(max.X), Z = MathF.Ceiling(max.Z) }));

    /// <summary>
    /// The town: flat ground inside a rim of low hills with the land rising beyond it, a wall around it
    /// with corner towers, the gate in its north side and an arch over the road out in the south, a
    /// street of houses north of the market.
    /// </summary>
    public static TemplateNode TownMap(out NavMesh nav, out IReadOnlyList<Bounds> blockers)
    {
        var map = TownMap(out nav, out _, out _, out var settings);
        blockers = settings.Blockers;
        return map;
    }

    private static TemplateNode TownMap(out NavMesh nav, out (HeightField, Vector3) ground, out Builder.Asset[] beyond) =>
        TownMap(out nav, out ground, out beyond, out _);

    private static TemplateNode TownMap(out NavMesh nav, out (HeightField, Vector3) ground, out Builder.Asset[] beyond, out NavBakeSettings settings)
    {
        var root = new TemplateNode(Town);
        var hf = new HeightField(65, new Vector3(64, 8, 64));
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++)
                hf.Heights[z * 65 + x] = TownGround(x, z) / 8f;
        ground = (hf, Vector3.Zero);
        root.Add(CameraNode(new Vector3(32, 9, 10), new Vector3(30, 0, 0), 30, 70, new(0.62f, 0.7f, 0.8f, 1)));
        root.Add(LightNode(new Vector3(45, -40, 0), new(1, 0.95f, 0.85f, 1), 1.1f));
        root.Add(Settings(true, new(0.62f, 0.7f, 0.8f, 1), 25, 70, 0.01f, new(0.4f, 0.42f, 0.48f, 1)));
        root.Add(TerrainNode(Vector3.Zero, hf, new(0.36f, 0.55f, 0.25f, 1), TownPaths));
        root.Add(Surroundings(Town, 64, TownGround, (x, z) => z < 0 || z > 64 ? Smooth(10, 4, MathF.Abs(x - RoadX)) : 0,
            (x, z) => z < 0 && MathF.Abs(x - RoadX) < 4, out beyond));
        settings = new NavBakeSettings { MaxSlope = 40 };
        for (int i = 0; i < TownHouses.Length; i++)
        {
            var (at, yaw) = TownHouses[i];
            root.Add(Placed("House" + (i + 1), "data/model/scene/house01", at, yaw));
            Block(settings, at + new Vector3(-3.4f, -1, -2.9f), at + new Vector3(3.4f, 5, 2.9f));
        }
        // The wall: the gate's posts end 3.6 m either side of the road in the north, the arch's towers the same in the south.
        var walls = new TemplateNode("TownWall");
        WallRun(walls, settings, "North", WallWest + 1, RoadX - 3.6f, WallNorth, false);
        WallRun(walls, settings, "NorthEast", RoadX + 3.6f, WallEast - 1, WallNorth, false);
        WallRun(walls, settings, "South", WallWest + 1, RoadX - 4.75f, WallSouth, false);
        WallRun(walls, settings, "SouthEast", RoadX + 4.75f, WallEast - 1, WallSouth, false);
        WallRun(walls, settings, "West", WallSouth + 1, WallNorth - 1, WallWest, true);
        WallRun(walls, settings, "East", WallSouth + 1, WallNorth - 1, WallEast, true);
        int t = 0;
        foreach (var x in new[] { WallWest, WallEast })
            foreach (var z in new[] { WallSouth, WallNorth })
            {
                walls.Add(Placed("Tower" + ++t, "data/model/scene/tower01", new Vector3(x, 0, z), 0));
                Block(settings, new Vector3(x - 1.1f, -1, z - 1.1f), new Vector3(x + 1.1f, 6, z + 1.1f));
            }
        walls.Add(Placed("ExitArch", "data/model/scene/arch01", new Vector3(RoadX, 0, WallSouth), 0));
        // The road runs on to the edge, but the walk ends inside the trigger that takes the player on.
        Block(settings, new Vector3(RoadX - 8, -1, -1), new Vector3(RoadX + 8, 6, TownTriggerMin.Y + 1));
        foreach (var x in new[] { RoadX - 4, RoadX + 4 })
            Block(settings, new Vector3(x - 0.85f, -1, WallSouth - 0.85f), new Vector3(x + 0.85f, 6, WallSouth + 0.85f));
        root.Add(walls);

        var areas = new TemplateNode("EditorMapRect");
        areas.Add(Area(1, "Safe", "Market Square", MarketMin, MarketMax, 1, fog: (new Vector4(210, 190, 150, 255), 8, 45, 0.02f, 30)));
        root.Add(areas);
        var triggers = new TemplateNode("EditorTrigger");
        triggers.Add(Trigger("ToField", TownToFieldTrigger, 1, TownTriggerMin, TownTriggerMax));
        root.Add(triggers);
        var dynamics = new TemplateNode("EditorDynamic");
        var gate = new TemplateNode("TownGate") { Position = GatePos };
        gate.Components.Add(new TemplateComponent("EditorDynamicObject").Set("ObjID", "1").Set("TypeID", "30001").Set("InitState", "false"));
        gate.Components.Add(new TemplateComponent("ModelRoot").Set("Model", "data/model/dynamic/d20"));
        gate.Components.Add(new TemplateComponent("NavMeshObstacle").Set("Center", "0,1.5,0").Set("Size", "6,3,0.6"));
        dynamics.Add(gate);
        root.Add(dynamics);

        var geo = NavMeshBuilder.HeightFieldGeometry(hf, Vector3.Zero);
        nav = NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], settings);
        root.Add(NavNode(nav));
        return root;
    }

    // ------------------------------------------------------------------ the field

    public static readonly Vector2 LakeCentre = new(24, 70);
    public const float LakeRadius = 11f, WaterLevel = -0.4f;
    public static readonly Vector2 FieldTriggerMin = new(44, 2), FieldTriggerMax = new(52, 6);
    /// <summary>The cairn on Windy Ridge that a quest sends the player to.</summary>
    public const int RidgeCairnTrigger = 3, RidgeCairnQuestSerial = 601;
    public static readonly Vector2 RidgeCairnMin = new(78, 34), RidgeCairnMax = new(82, 38);
    private const float FieldBase = -2f, FieldDepth = 10f;

    /// <summary>Where the road from the town comes into the field: along x here, from the south edge.</summary>
    public const float FieldRoadX = 48;

    private static float FieldHeight(float x, float z)
    {
        // Ground at 0; a basin for the lake; a ridge in the east that rises gently from the west (a walkable slope) and falls off steeply;
        // a steep rim along the edges, too steep to walk, open where the road comes in.
        float h = 0.2f + 0.02f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f);
        float edge = MathF.Min(MathF.Min(x, z), MathF.Min(96 - x, 96 - z));
        float rim = Math.Clamp((5 - edge) / 5, 0, 1);
        h += 0.5f * rim * rim * (1 - Smooth(7, 4.5f, MathF.Abs(x - FieldRoadX)) * (z < 14 ? 1 : 0));
        float d = Vector2.Distance(new(x, z), LakeCentre);
        if (d < LakeRadius + 4) h -= 0.17f * Math.Clamp((LakeRadius + 4 - d) / 6, 0, 1);
        if (z > 18 && z < 52)
        {
            float rise = x < 70 ? 0 : x < 86 ? (x - 70) / 16 : x < 89 ? 1 - (x - 86) / 3 : 0;
            h += 0.6f * rise * Math.Clamp(MathF.Min(z - 18, 52 - z) / 4, 0, 1);
        }
        return h;
    }

    private static Vector4? FieldOverlay(float x, float z)
    {
        if (Vector2.Distance(new(x, z), LakeCentre) < LakeRadius) return new(0.2f, 0.4f, 0.75f, 1);
        if (x >= FieldTriggerMin.X && x <= FieldTriggerMax.X && z <= FieldTriggerMax.Y + 6) return new(0.6f, 0.55f, 0.45f, 1);
        return null;
    }

    /// <summary>The field's ground in metres (the terrain's corner lies at <see cref="FieldBase"/>).</summary>
    private static float FieldGround(float x, float z) => FieldBase + FieldHeight(x, z) * FieldDepth;

    /// <summary>The field: open rolling ground for the monsters, a lake, a ridge with a walkable slope, the way back to town in the south, the land rising
    /// beyond its edges.</summary>
    public static TemplateNode FieldMap(out NavMesh nav, out IReadOnlyList<Bounds> blockers)
    {
        var map = FieldMap(out nav, out _, out _, out var settings);
        blockers = settings.Blockers;
        return map;
    }

    private static TemplateNode FieldMap(out NavMesh nav, out (HeightField, Vector3) ground, out Builder.Asset[] beyond) =>
        FieldMap(out nav, out ground, out beyond, out _);

    private static TemplateNode FieldMap(out NavMesh nav, out (HeightField, Vector3) ground, out Builder.Asset[] beyond, out NavBakeSettings settings)
    {
        var root = new TemplateNode(Field);
        var corner = new Vector3(0, FieldBase, 0);
        const int res = 97;
        var hf = new HeightField(res, new Vector3(96, FieldDepth, 96));
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++) hf.Heights[z * res + x] = FieldHeight(x, z);
        ground = (hf, corner);
        root.Add(CameraNode(new Vector3(48, 9, 0), new Vector3(30, 0, 0), 30, 70, new(0.7f, 0.75f, 0.8f, 1)));
        root.Add(LightNode(new Vector3(50, 20, 0), new(1, 0.97f, 0.9f, 1), 1.15f));
        root.Add(Settings(true, new(0.7f, 0.75f, 0.8f, 1), 30, 80, 0.01f, new(0.42f, 0.44f, 0.5f, 1)));
        root.Add(TerrainNode(corner, hf, new(0.42f, 0.58f, 0.28f, 1), (u, v) => Smooth(2.4f, 1.4f, MathF.Abs(u * 96 - FieldRoadX)) * Smooth(20, 12, v * 96)));
        root.Add(Surroundings(Field, 96, FieldGround, (x, z) => z < 0 ? Smooth(10, 4, MathF.Abs(x - FieldRoadX)) : 0,
            (x, z) => z < 0 && MathF.Abs(x - FieldRoadX) < 4, out beyond));
        var water = new TemplateNode("Water")
        {
            Position = new Vector3(LakeCentre.X, WaterLevel, LakeCentre.Y),
            Scale = new Vector3(2 * LakeRadius + 2, 0.05f, 2 * LakeRadius + 2), Layer = "Water"
        };
        water.Components.Add(new TemplateComponent("ModelRoot").Set("Model", "data/model/scene/water01"));
        root.Add(water);

        var areas = new TemplateNode("EditorMapRect");
        areas.Add(Area(1, "None", "Mirror Lake", LakeCentre - new Vector2(LakeRadius), LakeCentre + new Vector2(LakeRadius), 1, fog: null));
        areas.Add(Area(2, "None", "Windy Ridge", new Vector2(70, 18), new Vector2(90, 52), 1, fog: null));
        // Where the road from the town comes in: a player arriving stands in it and sees its name.
        areas.Add(Area(3, "None", "Meadow Road", new Vector2(40, 8), new Vector2(56, 17), 1, fog: null));
        root.Add(areas);
        var triggers = new TemplateNode("EditorTrigger");
        triggers.Add(Trigger("ToTown", FieldToTownTrigger, 1, FieldTriggerMin, FieldTriggerMax));
        triggers.Add(QuestTrigger("RidgeCairn", RidgeCairnTrigger, RidgeCairnQuestSerial, RidgeCairnMin, RidgeCairnMax));
        root.Add(triggers);

        // The lake is not walked: its basin is cut out of the mesh; the ridge's steep side goes by the slope limit.
        settings = new NavBakeSettings { MaxSlope = 40 };
        Block(settings, new Vector3(LakeCentre.X - LakeRadius, -10, LakeCentre.Y - LakeRadius),
            new Vector3(LakeCentre.X + LakeRadius, 10, LakeCentre.Y + LakeRadius));
        // As in the town: the road runs on to the edge, the walk ends inside the trigger.
        Block(settings, new Vector3(FieldRoadX - 8, -10, -1), new Vector3(FieldRoadX + 8, 10, FieldTriggerMin.Y + 1));
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, corner);
        nav = NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], settings);
        root.Add(NavNode(nav));
        return root;
    }

    // ------------------------------------------------------------------ editor data

    private static TemplateNode NavNode(NavMesh nav)
    {
        var n = new TemplateNode("NavMesh");
        n.Components.Add(new TemplateComponent("NavMeshSurface").Set("Data", Convert.ToBase64String(NavMeshFile.Write(nav))));
        return n;
    }

    private static void Outline(TemplateNode owner, Vector2 min, Vector2 max)
    {
        Vector2[] corners = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        for (int i = 0; i < corners.Length; i++) owner.Add(new TemplateNode("p" + i) { Position = new Vector3(corners[i].X, 0, corners[i].Y) });
    }

    // A trigger that only reports the player's arrival; the quests name it by its quest serial.
    private static TemplateNode QuestTrigger(string name, int id, int questSerial, Vector2 min, Vector2 max)
    {
        var t = new TemplateNode(name);
        t.Components.Add(new TemplateComponent("EditorTrigger").Set("ObjID", id.ToString()).Set("TriggerType", "Script")
            .Set("QuestSerial", questSerial.ToString()).Set("Height", "20"));
        Outline(t, min, max);
        return t;
    }

    private static TemplateNode Trigger(string name, int id, int gate, Vector2 min, Vector2 max)
    {
        var t = new TemplateNode(name);
        t.Components.Add(new TemplateComponent("EditorTrigger").Set("ObjID", id.ToString()).Set("TriggerType", "GotoNewMap")
            .Set("GateIndex", gate.ToString()).Set("Height", "20"));
        Outline(t, min, max);
        return t;
    }

    private static TemplateNode Area(int id, string type, string viewName, Vector2 min, Vector2 max, byte priority,
        (Vector4 Colour, float Start, float End, float Density, int ViewDist)? fog)
    {
        var a = new TemplateNode("Area" + id);
        var c = new TemplateComponent("EditorArea").Set("ObjID", id.ToString()).Set("AreaType", type).Set("ViewName", viewName)
            .Set("Priority", priority.ToString()).Set("Height", "40");
        if (fog is { } f)
            c.Set("DistFog", "true").Set("DistFogColor", V(f.Colour)).Set("DistFogColorStart", F(f.Start)).Set("DistFogColorEnd", F(f.End))
                .Set("DistFogColorDensity", F(f.Density)).Set("ViewDist", f.ViewDist.ToString());
        a.Components.Add(c);
        Outline(a, min, max);
        return a;
    }
}
