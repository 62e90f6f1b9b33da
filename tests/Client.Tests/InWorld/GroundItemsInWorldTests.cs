using System.Numerics;
using Client.CombatSys;
using Client.Frames;
using Client.Item;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.Desktop;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Entities;
using DevServer.World.Ground;
using DevServer.World.Realm;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// Ground items against the development server: a kill's drops land where the server says, the pick
/// key, a click and the automatic taking put them into the bag, someone else's item and a full bag are
/// refused with their texts and tried again as the rejection rules say, and leaving the map clears them.
/// </summary>
public sealed class GroundItemsInWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly List<string> _notices = [];

    /// <summary>Rolls that always hit: the monster drops everything its table names.</summary>
    private sealed class Sure : Random
    {
        public override int Next(int maxValue) => 0;
        public override int Next(int minValue, int maxValue) => maxValue - 1;

        // Each drop's place takes an angle, then a distance: the five lie a fifth of a turn apart at the
        // nearest throw, every run within the pick-up radius of the entry (an unseeded throw put one
        // past it now and then, out of reach of the automatic taking from where the player stands).
        private int _calls;
        public override float NextSingle() => _calls++ % 2 == 0 ? (_calls / 2 % 5) / 5f + 0.1f : 0f;
    }

    public GroundItemsInWorldTests()
    {
        var realm = RealmLoader.Load(SampleRealmTests.Asset);
        FightSetUp.TownWithWolf(realm, attack: 0, life: 60, new Vector3(3, 0, 3));
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: FightSetUp.Steady());
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private static GroundItemMgr Mgr => GroundItemMgr.Instance;
    private static LocalPlayer Lp => RoleMgr.Instance.LocalPlayer!;
    private GroundArea Ground => _world.World.Areas.OfType<GroundArea>().Single();
    private PlayerEntity Me => _world.World.Player(Lp.ID)!;
    private static CombatEventCreater Input => ((CombatSysFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.CombatSysFrame)!).EventCreater;

    /// <summary>Enters, kills the wolf on the server and waits until its five drops lie on the client's ground.</summary>
    private void EnterAndKill()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        CombatSysUtil.Instance.TakeSink = (text, _) => _notices.Add(text);
        // The ground glows are free-standing effects, shown at the highest effect detail.
        Client.Login.GameSet.Instance.m_vecSettings[Client.Login.EGameSettings.EffectDetail] = 4;
        Ground.Rolls = new Sure();
        var wolf = _world.World.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        _world.World.OnCreatureKilled(Me, wolf);
        _h.Until(() => Mgr.m_mapGroundItem.Count == 5, "the wolf's drops on the ground");
        // Until each may be taken (its landing, or its lying where it fell).
        _h.Frames(3.2);
    }

    private int BagCount(int type) => ItemMgr.Instance.Pocket.GetCount(type);

    [Fact]
    public void A_kill_drops_at_the_servers_points_and_the_pick_key_a_click_and_the_automatic_taking_fill_the_bag()
    {
        EnterAndKill();
        foreach (var (id, g) in Ground.Items)
        {
            var item = Mgr.FindItem(id)!;
            Assert.Equal((g.TypeId, g.Count, g.Pos), (item.dwTypeID, item.nNum, item.space));
            Assert.True(item.pNode!.ActiveSelf);
            Assert.Equal(item.space, item.pNode.Transform.Position);
        }
        // The names: the money with its count, the sword's glow under it.
        var money = Mgr.m_mapGroundItem.Values.Single(i => i.dwTypeID == 1401);
        Assert.Equal("Silver Coins(20)", money.pViewName!.Text);
        Assert.NotEqual(-1, Mgr.m_mapGroundItem.Values.Single(i => i.dwTypeID == 1101).dwEffectID);
        Assert.Equal(-1, money.dwEffectID);
        // The pointer finds them through the manager.
        var picker = (WorldPickerFrame)GameFrameMgr.Instance.WorldPickerFrame!;
        Assert.Equal(new GroundItemPick(money.nSerial, money.space), picker.GroundItemLookup!(money.nSerial));

        // The pick key takes the nearest.
        long silver = _world.World.Items.SilverOf(Lp.ID);
        int potions = BagCount(1001), ore = BagCount(1701);
        var nearest = Mgr.m_mapGroundItem.Values.MinBy(i => Vector3.Distance(i.space, Lp.Position))!;
        Input.OnKey(CombatEventCreater.KeyPick, true);
        _h.Until(() => Mgr.FindItem(nearest.nSerial) is null, "the nearest item taken by the pick key");
        Assert.Equal(4, Ground.Items.Count);

        // A click walks up to the sword (or the ring, when the key took the sword) and takes it.
        var target = Mgr.m_mapGroundItem.Values.First(i => i.dwTypeID is 1101 or 1201);
        var (serial, type, at) = (target.nSerial, target.dwTypeID, target.space);
        int had = BagCount(type);
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick, new tagGroundItemPickEvent { eType = EWorldPickType.EWPT_LClick, GroundItemID = serial });
        _h.Until(() => Mgr.FindItem(serial) is null && BagCount(type) == had + 1, "the clicked item in the bag after the walk");
        Assert.True(new Vector2(Lp.Position.X - at.X, Lp.Position.Z - at.Z).Length() < 0.4f * Lp.Pickup_Radius + 0.3f);

        // The automatic taking gathers the rest.
        Lp.PersonalSet.SetPersonalState(TPersonalState.bAutoTakeDrop, true);
        _h.Until(() => Mgr.m_mapGroundItem.Count == 0, "everything taken automatically");
        Assert.Empty(Ground.Items);
        Assert.Equal(silver + 20, _world.World.Items.SilverOf(Lp.ID));
        _h.Until(() => BagCount(1001) == potions + 2 && BagCount(1701) == ore + 3, "the potions and the ore in the bag");
        Assert.Empty(_notices);
    }

    [Fact]
    public void Someone_elses_item_and_a_full_bag_are_refused_with_their_texts_and_tried_again_by_the_rules_and_leaving_the_map_clears_the_ground()
    {
        EnterAndKill();
        // The ring is another's for now: the server refuses and says so; the client marks it and counts it.
        var ring = Mgr.m_mapGroundItem.Values.Single(i => i.dwTypeID == 1201);
        var onServer = Ground.Items[ring.nSerial];
        onServer.Owner = Lp.ID + 10;
        onServer.FreeAtMs = long.MaxValue;
        Assert.True(Mgr.PickUpItem(ring.nSerial));
        _h.Until(() => ring.RejectionStatus == EItemRejectionStatus.EIRR_General, "the refusal marked");
        _h.Until(() => _notices.Contains("That item is not yours to take."), "the refusal's text");
        // The next searches count it; the third puts it aside for a while.
        for (int i = 0; i < 3; i++) Assert.Null(Mgr.GetNearestCanPickUpItem(ring.space, 0.01f, false));
        Assert.Equal((EItemRejectionStatus.EIRR_TooManyTimes, 3), (ring.RejectionStatus, ring.PickupCount));
        Assert.Null(Mgr.GetNearestCanPickUpItem(ring.space, 0.01f, false));
        _h.Frames(1.7);
        Assert.Same(ring, Mgr.GetNearestCanPickUpItem(ring.space, 0.01f, false));
        Assert.Equal(EItemRejectionStatus.EIRR_NotRejected, ring.RejectionStatus);

        // A full bag: the server refuses, the client marks it and, its bag full, says so and waits.
        onServer.Owner = 0;
        var me = Me;
        int free = DevServer.World.Items.Inventory.BagSlots - _world.World.Items.Of(me.Id).In(EItemConType.Bag).Count();
        var fill = Enumerable.Repeat((1101, 1), free).ToList();
        foreach (var r in _world.World.Items.Grant(me.Id, "fill the bag", fill, [])!) _world.World.Send(me, r);
        _h.Until(() => ItemMgr.Instance.Pocket.IsFull(), "the full bag");
        Assert.True(Mgr.PickUpItem(ring.nSerial));
        _h.Until(() => ring.RejectionStatus == EItemRejectionStatus.EIRR_General, "the refusal of the full bag marked");
        _notices.Clear();
        for (int i = 0; i < 3; i++) Assert.Null(Mgr.GetNearestCanPickUpItem(ring.space, 0.01f, false));
        Assert.Equal(EItemRejectionStatus.EIRR_NoSpace, ring.RejectionStatus);
        Assert.Equal(["Your bag is full."], _notices);
        Assert.True(Ground.Items.ContainsKey(ring.nSerial));

        // Leaving the map leaves no ground item behind, nor its name label.
        var label = ring.pViewName!;
        MapMgr.Instance.CloseMap();
        Assert.Empty(Mgr.m_mapGroundItem);
        _h.Host.RunFrame();
        Assert.False(Engine.Scene.EngineObject.IsAlive(label));
    }
    [Fact]
    public void The_pick_up_filter_standing_from_entry_lists_the_drops_and_its_list_steers_the_automatic_taking()
    {
        EnterAndKill();
        // The bag's pick-up switch shows the filter on a right-button release; the world made it at entry.
        var filter = Assert.IsType<ItemFilterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.ItemFilterFrame));
        Assert.False(filter.IsVisible());
        GameFrameMgr.Instance.GetFrame(GameFrameType.CharacterFrame)!.ShowWnd(true);
        _h.Host.RunFrame();
        var toggle = _h.Root.GameObject.Transform.FindDeep("AutoHand_Toggle")!.GameObject;
        var p = _h.Root.UIToScreen(toggle.Transform.Position);
        _h.Input.MoveMouse(p.X, p.Y); _h.Host.RunFrame();
        _h.Input.PressMouse(1); _h.Host.RunFrame();
        _h.Input.ReleaseMouse(1); _h.Host.RunFrame();
        Assert.True(filter.IsVisible());

        // The wolf's five drops, seen while the window was hidden; a double tap lists the ore.
        Assert.Equal(5, filter.DropRows.Count);
        string oreName = Client.Data.ItemProtoData.Instance.FindItemProto(1701)!.Name;
        var ore = filter.DropRows.Single(r => ItemFilterFrame.RowText(r).StartsWith(oreName, StringComparison.Ordinal));
        filter.OnDropitemDBClick(ore);
        filter.HandInList!.Value = true;
        filter.OnSaveClick();

        // Taking only the listed: the ore comes in, the rest stays on the ground.
        int oreHad = BagCount(1701);
        Lp.PersonalSet.SetPersonalState(TPersonalState.bAutoTakeDrop, true);
        _h.Until(() => BagCount(1701) == oreHad + 3, "the listed ore taken automatically");
        _h.Frames(2);
        Assert.Equal(4, Mgr.m_mapGroundItem.Count);
        Assert.DoesNotContain(Mgr.m_mapGroundItem.Values, i => i.dwTypeID == 1701);
    }
}
