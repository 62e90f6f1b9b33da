using System.Globalization;
using System.Numerics;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Ground;

/// <summary>
/// The items lying on the maps' ground. A kill drops what the realm's drop table rolls for the monster
/// around the corpse, thrown from it and the killer's alone for a while; an item dropped from the bag
/// lands in front of its owner. A click on an item (the screen window's click with its id) takes it
/// when the player stands close enough, may take it and has room: the bag gets it (money goes to the
/// silver) and everyone on the map sees it go; otherwise the player is told why. Items left lying
/// vanish after a while. Each item is a row of the ground table, written in the same operation as the
/// bag change that made or took it, so no item is ever lost or doubled across a restart.
/// </summary>
public sealed class GroundArea : IServiceArea, IGround
{
    /// <summary>The kind of the item table's money: a ground item of it is silver, not a bag item.</summary>
    public const int MoneyKind = 3;
    /// <summary>How long a kill's drops are the killer's alone.</summary>
    public const long OwnedMs = 30_000;
    /// <summary>How long an item lies before it vanishes.</summary>
    public const long LifeMs = 120_000;
    /// <summary>How far a click may reach: twice the clients' pick-up radius (5), with room for a late position.</summary>
    public const float PickupReach = 11.5f;
    /// <summary>How far in front of a player its own drop lands.</summary>
    public const float DropAhead = 1.2f;
    /// <summary>The refusal the clients mark the item by (alert 57, with its id), and the refusals' texts.</summary>
    public const int RefusedAlert = 57, TooFarAlert = 58, NotYoursAlert = 67, BagFullAlert = 59;
    public const string Table = "ground_items";
    private static readonly string[] Columns = ["id", "map", "x", "y", "z", "type_id", "count", "durability"];

    private GameWorld _world = null!;
    private IRealmStore _store = null!;
    private readonly Dictionary<int, GroundItem> _items = [];
    private int _next;

    /// <summary>The rolls of the drops and of where they land; a test puts a seeded one here.</summary>
    public Random Rolls { get; set; } = new(1);

    /// <summary>The items on the ground now, by id (on the simulation thread).</summary>
    public IReadOnlyDictionary<int, GroundItem> Items => _items;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Provide<IGround>(this);
        _store = setup.Store;
        Rolls = new Random(_world.Random.Next());
        // What lay on the ground at the last stop lies there again, free to anyone for a full while.
        _store.Read("SELECT id, map, x, y, z, type_id, count, durability FROM " + Table, r =>
        {
            var item = new GroundItem
            {
                Id = checked((int)r.GetInt64(0)), MapId = r.GetInt32(1), Pos = new Vector3((float)r.GetDouble(2), (float)r.GetDouble(3), (float)r.GetDouble(4)),
                TypeId = r.GetInt32(5), Count = r.GetInt32(6), Durability = (ushort)Math.Clamp(r.GetInt32(7), 0, ushort.MaxValue), GoneAtMs = LifeMs,
            };
            if (SubUtil.isObjectItemId(item.Id)) _items[item.Id] = item;
        });
        foreach (var id in _items.Keys) _next = Math.Max(_next, (id - TBaseDefine.STARTNEWID) / 10 + 1);
        _world.Bus.On<CreatureKilled>(e => OnKill(e.Killer, e.Creature));
        setup.OnScreenClick(OnClick);
        setup.OnEnter(ShowAll);
        setup.OnMapTick(Expire);
    }

    private int NewId() => checked(TBaseDefine.STARTNEWID + 2 + 10 * _next++);

    private static RowChange Row(GroundItem g) =>
        RowChange.Insert(Table, Columns, (long)g.Id, g.MapId, (double)g.Pos.X, (double)g.Pos.Y, (double)g.Pos.Z, g.TypeId, g.Count, (int)g.Durability);

    private static RowChange Gone(GroundItem g) => RowChange.Delete(Table, "id", (long)g.Id);

    private tagNetCmd Show(GroundItem g, bool thrown)
    {
        var fact = _world.Realm.Items.Find(g.TypeId);
        return new tagNS_GetRemoteItem
        {
            dwID = g.Id, TypeID = g.TypeId, Count = g.Count, Quality = (EItemQuality)(fact?.Quality ?? 0), RoleId = g.DroppedBy,
            boPickupAni = thrown, Postion = g.Pos,
        }.With(ServerMessage.SM_SHOWITEM);
    }

    private static tagNetCmd Hide(GroundItem g) => new tagNS_RemoveItem { dwID = g.Id }.With(ServerMessage.SM_HIDEITEM);

    private void ShowAll(PlayerEntity p)
    {
        if (p.Map is not { } map) return;
        foreach (var g in _items.Values)
            if (g.MapId == map.Def.Id) _world.Send(p, Show(g, false));
    }

    // ---- what lands on the ground ----

    /// <summary>Rolls the monster's drops and throws them around the corpse, the killer's for a while.</summary>
    private void OnKill(PlayerEntity killer, CreatureEntity corpse)
    {
        if (corpse.Map is not { } map) return;
        // Made when something lands: most kills drop nothing.
        List<GroundItem>? landed = null;
        // By index: a foreach through the list's interface would box its enumerator every kill.
        var drops = _world.Realm.Rules.DropsOf(corpse.TypeID);
        for (int i = 0; i < drops.Count; i++)
        {
            var rule = drops[i];
            if (Rolls.Next(100) >= rule.Percent) continue;
            int count = rule.Min >= rule.Max ? rule.Min : Rolls.Next(rule.Min, rule.Max + 1);
            float angle = Rolls.NextSingle() * MathF.Tau, dist = 0.6f + Rolls.NextSingle() * 0.9f;
            var fact = _world.Realm.Items.Find(rule.ItemType);
            (landed ??= []).Add(new GroundItem
            {
                Id = NewId(), MapId = map.Def.Id, Pos = corpse.Pos + new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist),
                TypeId = rule.ItemType, Count = count, Durability = fact?.Durability ?? 0, DroppedBy = corpse.Id,
                Owner = killer.Id, FreeAtMs = _world.NowMs + OwnedMs, GoneAtMs = _world.NowMs + LifeMs,
            });
        }
        if (landed == null) return;
        _store.Submit(new RealmOp("kill drops", [.. landed.Select(Row)]));
        foreach (var g in landed)
        {
            _items[g.Id] = g;
            _world.SendToMap(map, Show(g, true));
        }
        _world.Log($"role {killer.Id} killed creature {corpse.Id} (type {corpse.TypeID}): {landed.Count} items dropped");
    }

    /// <summary>
    /// Lays <paramref name="count"/> of the player's bag item on the ground in front of it (thrown from
    /// it), taken from the bag in the same operation; the bag place's record for the player, or null
    /// when the item is not there.
    /// </summary>
    public tagNetCmd? DropFromBag(PlayerEntity p, OwnedItem item, int count)
    {
        if (p.Map is not { } map || count < 1 || count > item.Count) return null;
        var items = _world.Items.Of(p.Id);
        if (items.Find(item.Serial) != item) return null;
        var face = new Vector3(p.Face.X, 0, p.Face.Z);
        face = face.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(face);
        var g = new GroundItem
        {
            Id = NewId(), MapId = map.Def.Id, Pos = p.Pos + face * DropAhead, TypeId = item.TypeId, Count = count, Durability = item.Durability,
            DroppedBy = p.Id, GoneAtMs = _world.NowMs + LifeMs,
        };
        int slot = item.Slot;
        ItemMoves.Take(items, item, count);
        _world.Items.Save("drop items", p.Id, [Row(g)]);
        _items[g.Id] = g;
        _world.SendToMap(map, Show(g, true));
        return _world.Items.PlaceRecord(p.Id, EItemConType.Bag, slot);
    }

    // ---- taking ----

    /// <summary>
    /// A player's pick-up: checked for the item, the distance, the owner and the bag's room. The pick-up
    /// filter of the bag window may pass over items before this; what it asks for ends here.
    /// </summary>
    private bool OnClick(PlayerEntity p, tagNC_Click c)
    {
        if (c.Key != 0 || !SubUtil.isObjectItemId(c.ClickedId)) return false;
        if (!_items.TryGetValue(c.ClickedId, out var g) || p.Map is not { } map || g.MapId != map.Def.Id)
        {
            Refuse(p, c.ClickedId, 0, "it is not on the player's map");
            return true;
        }
        if (p.Dead) { Refuse(p, g.Id, 0, "the player is dead"); return true; }
        if (Vector3.Distance(p.Pos, g.Pos)
            > PickupReach)
        {
            Refuse(p, g.Id,
            TooFarAlert, $"it lies {Vector3.Distance(p.Pos, g.Pos).ToString("0.0", CultureInfo.InvariantCulture)} away"); return true;
        }
        if (g.Owner != 0 && g.Owner != p.Id && _world.NowMs < g.FreeAtMs) { Refuse(p, g.Id, NotYoursAlert, $"it is role {g.Owner}'s for now"); return true; }
        bool money = _world.Realm.Items.Find(g.TypeId) is { Kind: MoneyKind };
        var records = money
            ? _world.Items.Grant(p.Id, "pick up silver", [], [Gone(g)], silver: g.Count)
            : _world.Items.Grant(p.Id, "pick up item", [(g.TypeId, g.Count)], [Gone(g)]);
        if (records == null) { Refuse(p, g.Id, BagFullAlert, "the bag has no room"); return true; }
        _items.Remove(g.Id);
        foreach (var r in records) _world.Send(p, r);
        if (money) _world.SendBaseAttrib(p);
        _world.SendToMap(map, Hide(g));
        _world.Log($"role {p.Id} picked up {g.Count} of item type {g.TypeId}");
        return true;
    }

    // The refusal marks the item on the player's client; a text says why when there is one.
    private void Refuse(PlayerEntity p, int id, int alert, string why)
    {
        _world.Log($"role {p.Id}: pick-up of ground item {id} refused: {why}");
        _world.Send(p, new tagNS_AlertMessage { ID = RefusedAlert, Param1 = id }.With(ServerMessage.SM_ALERTMESSAGE));
        if (alert != 0) _world.Send(p, new tagNS_AlertMessage { ID = alert, Param1 = id }.With(ServerMessage.SM_ALERTMESSAGE));
    }

    // ---- the passing of time ----

    private void Expire(MapInstance map)
    {
        List<GroundItem>? gone = null;
        foreach (var g in _items.Values)
        {
            if (g.MapId != map.Def.Id) continue;
            if (g.Owner != 0 && _world.NowMs >= g.FreeAtMs) g.Owner = 0;
            if (_world.NowMs >= g.GoneAtMs) (gone ??= []).Add(g);
        }
        if (gone == null) return;
        _store.Submit(new RealmOp("ground items vanish", [.. gone.Select(Gone)]));
        foreach (var g in gone)
        {
            _items.Remove(g.Id);
            _world.SendToMap(map, Hide(g));
        }
    }
}
