/*
 * Drives wearing, attribute points and role sheets through client commands, then checks the
 * packets, the world's items and the log. The constructor builds a realm with five items chosen to
 * pass or fail particular wear rules, and TwoSideBySide brings in an actor A and a viewer B with
 * their entering packets already read. Each test then sends a command, lets a tick pass with
 * SyncAfter and reads the newest packet of a kind with Last. The bag slots used in the tests
 * follow the order of the starter kit, so the two must change together.
 */
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Equipment;
using DevServer.World.Items;

namespace DevServer.Tests.World;

/// <summary>
/// The equipment area over the gate with two scripted clients side by side: putting on and taking off
/// (checked against the item table, seen by the other), the figures it makes, attribute points and the
/// sheet one player asks of another.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class EquipmentTests : ServerTest, IDisposable
{
    private const int Sword = 1101, Armour = 1102, Blade = 1110, Gown = 1120, Potion = 1001;
    private readonly WorldHarness _h;

    public EquipmentTests()
    {
        var realm = WorldFixtures.Realm();
        realm.Items.Add(new ItemFact { TypeId = Potion, Kind = 13, Stacks = true, MaxStack = 99 });
        realm.Items.Add(new ItemFact { TypeId = Sword, Kind = ItemFact.WornKind, Wear = 9, Durability = 100, Level = 5 });
        realm.Items.Add(new ItemFact { TypeId = Armour, Kind = ItemFact.WornKind, Wear = 6, Durability = 80, Level = 10 });
        // Shares wear place 9 with the sword, but its level 20 is above the 12 the tests give the
        // player.
        realm.Items.Add(new ItemFact { TypeId = Blade, Kind = ItemFact.WornKind, Wear = 9, Durability = 150, Level = 20 });
        // Level 1 keeps the level rule out of the way, so that the sex alone forbids it.
        realm.Items.Add(new ItemFact { TypeId = Gown, Kind = ItemFact.WornKind, Wear = 6, Durability = 50, Level = 1, Sex = (byte)ERoleSex.ERS_Woman });
        // Fills bag slots 0 to 4 in this order: the sword lies at 0, the blade at 2, the gown at 3
        // and the potions at 4.
        realm.StarterKit = [(Sword, 1), (Armour, 1), (Blade, 1), (Gown, 1), (Potion, 5)];
        _h = new WorldHarness(realm);
    }

    public void Dispose() => _h.Dispose();

    private (BotClient A, BotClient B, int AId) TwoSideBySide()
    {
        var a = _h.Entered(0);
        var b = _h.Entered(1);
        int aId = _h.RoleIds["player"];
        // Set straight on the server's player. Level 12 admits the sword (5), forbids the blade
        // (20) and gives three points a tab.
        _h.World.Player(aId)!.Info.Level = 12;
        // The ticks for a view refresh must pass before the two syncs, so that both players are in
        // view and the packets of entering are read here, not by the test.
        _h.Steps(_h.World.Rules.ViewRefreshTicks + 1);
        _h.Sync(a);
        _h.Sync(b);
        return (a, b, aId);
    }

    /// <summary>
    /// Takes the newest packet of the kind, since one action may send several, and throws when
    /// there is none.
    /// </summary>
    private static T Last<T>(List<ReceivedPacket> got, ServerMessage id) where T : tagNetCmd =>
        got.Last(p => p.Command == (ushort)id).Read<T>();

    /// <summary>
    /// Names the item by both serial and bag slot. With the default destination no place is chosen
    /// by the client, and the sword lands at 9, its Wear.
    /// </summary>
    private static tagNC_DragDrop PutOn(int serial, int bagSlot, int dest = Inventory.AnyEquipSlot) => new tagNC_DragDrop
    {
        SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_WEARS,
        SourId = serial, Sourkey = (byte)bagSlot, Destkey = (byte)dest,
    }.WithCommand();

    /// <summary>
    /// The damage expected with nothing worn and no points spent, taken from the rules so that
    /// tuning them does not break the tests.
    /// </summary>
    private float BaseDamage(int level) => _h.World.Rules.PlayerPowerBase + _h.World.Rules.PlayerPowerPerLevel * level;

    /// <summary>
    /// Searches all containers and throws unless the role holds exactly one item of the type.
    /// </summary>
    private int SerialOf(int role, int type) => _h.World.Items.Of(role).All.Single(i => i.TypeId == type).Serial;

    [Fact]
    public void A_sword_put_on_shows_in_the_hand_for_the_viewer_and_adds_to_the_damage_until_taken_off()
    {
        var (a, b, aId) = TwoSideBySide();
        float before = BaseDamage(12);

        a.Send(PutOn(SerialOf(aId, Sword), 0));
        var got = _h.SyncAfter(a, 1);
        var worn = got.Where(r => r.Command == (ushort)ServerMessage.SM_WEARITEM).Select(r => r.Read<tagNS_ItemAdd>().Item).Single();
        Assert.Equal((Sword, (byte)9, (ushort)100), (worn.TypeID, worn.Index, worn.Durability));
        Assert.Equal(Sword, Last<tagNS_AvatarEquipChange>(got, ServerMessage.SM_CHANGEAVATAR).Equip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID);
        // The sword should add 10 + 20 = 30 to the base damage.
        Assert.Equal(before + 10 + 4 * 5, Last<tagNS_AttribValues>(got, ServerMessage.SM_ATTRIB_VALUES).Damage);
        var seen = Last<tagNS_AvatarEquipChange>(_h.Sync(b), ServerMessage.SM_CHANGEAVATAR);
        Assert.Equal((aId, Sword), (seen.dwRoleID, seen.Equip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID));

        a.Send(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_WEARS, DestWindow = WindowClass.WINDOW_ITEMS,
            SourId = worn.Serial, Sourkey = 9, Destkey = Inventory.AnyBagSlot,
        }.WithCommand());
        got = _h.SyncAfter(a, 1);
        Assert.Equal(before, Last<tagNS_AttribValues>(got, ServerMessage.SM_ATTRIB_VALUES).Damage);
        // Type 0 in the weapon element means that the viewer sees an empty hand.
        Assert.Equal(0, Last<tagNS_AvatarEquipChange>(_h.Sync(b), ServerMessage.SM_CHANGEAVATAR).Equip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID);
    }

    [Theory]
    [InlineData(Blade, 2, "needs level 20", Inventory.WearLevelAlert, 20)]
    [InlineData(Gown, 3, "not worn by a role of sex", Inventory.WearSexAlert, 0)]
    [InlineData(Potion, 4, "is not worn", 0, 0)]
    public void A_put_on_the_item_table_forbids_changes_nothing_and_is_logged_and_the_wearer_told_why(int type, int bagSlot, string why, int alert, int param)
    {
        var (a, _, aId) = TwoSideBySide();
        // Drops the lines logged while entering, so the reason found below comes from this
        // attempt.
        lock (_h.Logs) _h.Logs.Clear();
        a.Send(PutOn(SerialOf(aId, type), bagSlot));
        var got = _h.SyncAfter(a, 1);
        Assert.DoesNotContain(got, r => r.Command is (ushort)ServerMessage.SM_WEARITEM or (ushort)ServerMessage.SM_CHANGEAVATAR);
        Assert.Empty(_h.World.Items.Of(aId).In(EItemConType.Equip));
        lock (_h.Logs) Assert.Contains(_h.Logs, l => l.Contains(why, StringComparison.Ordinal));
        // The level and the sex are told (the level needed with it); a kind that is never worn is a client's fault and gets no text.
        var told = got.Where(r => r.Command == (ushort)ServerMessage.SM_ALERTMESSAGE).Select(r => r.Read<tagNS_AlertMessage>()).Select(m => (m.ID, m.Param1))
            .ToList();
        // Comparing the whole list also rules out a second alert; an alert of 0 in the test data
        // stands for none.
        Assert.Equal(alert == 0 ? [] : [(alert, param)], told);
    }

    [Fact]
    public void Points_are_spent_within_each_tab_refused_beyond_it_and_kept_for_the_next_entry()
    {
        var (a, _, aId) = TwoSideBySide();
        // Level 12: three points a tab.
        tagNS_StatePoint Spend(params int[] points)
        {
            var cmd = new tagNS_StatePoint().WithCommand();
            // Values fill the places from 0 on, four to a tab, so the sixth value belongs to the
            // second tab.
            points.CopyTo(cmd.Point, 0);
            return cmd;
        }
        float damage = BaseDamage(12);
        a.Send(Spend(2, 0, 0, 1, 0, 3));
        var got = _h.SyncAfter(a, 1);
        var power = Last<tagNS_PowerPoint>(got, ServerMessage.SM_ATTRIB_POWER);
        // What is left in each tab: 3 - (2 + 1) = 0 and 3 - 3 = 0, with the last two tabs
        // untouched at 3.
        Assert.Equal([0, 0, 3, 3], power.TermPoint);
        Assert.Equal([2, 0, 0, 1, 0, 3], power.StatePoint.Take(6));
        // Only the two points in the first place raise the damage; those in the fourth and sixth
        // places do not.
        Assert.Equal(damage + 2 * RoleSheet.DamagePerPoint, Last<tagNS_AttribValues>(got, ServerMessage.SM_ATTRIB_VALUES).Damage);

        // One case a tab: 2 + 2 is over the first tab's three, -1 is negative in the third, and 51
        // is far over in the fourth.
        foreach (var bad in new[] { Spend(2, 2, 0, 0), Spend(0, 0, 0, 0, 0, 0, 0, 0, -1), Spend(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 51) })
        {
            a.Send(bad);
            got = _h.SyncAfter(a, 1);
            // A refusal still answers with the points as they stand, and none of the refused
            // command is applied.
            Assert.Equal([2, 0, 0, 1, 0, 3], Last<tagNS_PowerPoint>(got, ServerMessage.SM_ATTRIB_POWER).StatePoint.Take(6));
            Assert.DoesNotContain(got, r => r.Command == (ushort)ServerMessage.SM_ATTRIB_VALUES);
        }
        lock (_h.Logs) Assert.Equal(3, _h.Logs.Count(l => l.Contains("points refused", StringComparison.Ordinal)));

        a.Send(new tagNC_ReturnRoleSelect().WithCommand());
        _h.StepAfter(1);
        a.Send(new tagNC_SelectRole { RoleID = aId }.WithCommand());
        _h.StepAfter(1);
        // The map order has to arrive before the client enters the scene.
        Assert.NotNull(a.Expect(ServerMessage.SM_NEWMAP));
        a.EnterScene();
        _h.StepAfter(1);
        Assert.Equal([2, 0, 0, 1, 0, 3], Last<tagNS_PowerPoint>(_h.Sync(a), ServerMessage.SM_ATTRIB_POWER).StatePoint.Take(6));
    }

    [Fact]
    public void Another_players_sheet_comes_by_its_runtime_id_in_view_or_its_serial_and_names_its_worn_items()
    {
        var (a, b, aId) = TwoSideBySide();
        a.Send(PutOn(SerialOf(aId, Sword), 0));
        _h.SyncAfter(a, 1);
        int serial = _h.World.Player(aId)!.SerialId;

        // A click on the screen carries the runtime id, while the role data window below carries
        // the serial.
        b.Send(new tagNC_Click { Window = WindowClass.WINDOW_SCREEN, ClickedId = aId }.WithCommand());
        var sheet = Last<tagNS_GetRemoteRoleEquipInfo>(_h.SyncAfter(b, 1), ServerMessage.SM_REMOTEROLEINFO);
        Assert.Equal((aId, serial, 12), (sheet.RoleID, sheet.SerializeID, sheet.Level));
        Assert.Equal([(Sword, (byte)9)], sheet.byEquip.Select(i => (i.TypeID, i.Index)));
        // Its age, energy level and the skills of its six active and four passive places, as its own windows have them.
        var who = _h.World.Player(aId)!;
        var used = _h.World.Areas.OfType<DevServer.World.Skills.SkillsArea>().Single().Of(aId).Used;
        // Worked in integers: 1100 / 5 = 220, so the age is 1820.
        Assert.Equal((1600 + 100 * 11 / 5, who.PowerLevel), (sheet.Age, sheet.PowerLevel));
        Assert.Equal(used[..6], sheet.MagicID);
        Assert.Equal(used[6..], sheet.EctMagicID);

        b.Send(new tagNC_Click { Window = WindowClass.WINDOW_ROLEDATA, ClickedId = serial }.WithCommand());
        Assert.Equal(aId, Last<tagNS_GetRemoteRoleEquipInfo>(_h.SyncAfter(b, 1), ServerMessage.SM_REMOTEROLEINFO).RoleID);

        // Nobody of that serial is in the world: no answer, a log line.
        b.Send(new tagNC_Click { Window = WindowClass.WINDOW_ROLEDATA, ClickedId = 987654 }.WithCommand());
        Assert.DoesNotContain(_h.SyncAfter(b, 1), r => r.Command == (ushort)ServerMessage.SM_REMOTEROLEINFO);
        lock (_h.Logs) Assert.Contains(_h.Logs, l => l.Contains("sheet of serial 987654", StringComparison.Ordinal));
    }
}
