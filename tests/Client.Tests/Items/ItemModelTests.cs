/*
 * Drives ItemContainer, UserItem and ItemMgr with records built by Rec over a four-row item table.
 * Some tests fill a container directly. Others send server messages through Receive, then read the
 * manager's containers and the announcements that the constructor's listener gathered in _updates.
 * The manager and the table are singletons, so the constructor loads and initializes them before
 * each test, and Dispose takes the log receiver off and destroys the manager afterwards.
 */
using Client.Data;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Tests.Resource;
using Engine.Core;

namespace Client.Tests.Items;

/// <summary>The item model on a small item table: the slot container, owned items, containers and the item manager's messages.</summary>
public sealed class ItemModelTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();
    private readonly List<tagUpdateLPItemEvent> _updates = [];
    private readonly List<string> _log = [];
    private readonly Log.Receiver _sink;

    public ItemModelTests()
    {
        _data.WriteTables(("item", """
            <root>
              <item id="5" kind="13" name="Potion" stack="1" max="99"/>
              <item id="12" kind="6" name="Sword" wear="9" dura="100"/>
              <item id="3" kind="6" name="Armour" wear="6" dura="0"/>
              <item id="7" kind="11" name="Ore"/>
            </root>
            """));
        ItemProtoData.Instance.LoadFromFile();
        ItemMgr.Instance.Initialize();
        // Each event is copied field by field, so a later change to the sent object can't alter
        // what was recorded.
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, e =>
            _updates.Add(new tagUpdateLPItemEvent { eType = e.eType, TypeID = e.TypeID, Index = e.Index }));
        // The delegate is kept in a field because Dispose must hand the same one to
        // RemoveReceiver. Only warnings are collected.
        _sink = (level, m, _) => { if (level == LogLevel.Warning) _log.Add(m); };
        Log.AddReceiver(_sink);
    }

    public void Dispose()
    {
        Log.RemoveReceiver(_sink);
        ItemMgr.Instance.Destroy();
        _data.Dispose();
    }

    /// <summary>
    /// The index is narrowed to a byte, so a position above 255 can't be expressed here.
    /// </summary>
    private static UserItemData Rec(int serial, int type, int index, int count = 1, byte lockState = 0, byte bind = 0, ushort dura = 0) =>
        new() { Serial = serial, TypeID = type, Index = (byte)index, Count = count, Lock = lockState, bind = bind, Durability = dura };

    /// <summary>
    /// The message body is the same for bag, worn and storage items; the message id alone tells the
    /// manager which container is meant.
    /// </summary>
    private static void Receive(ServerMessage id, UserItemData d) => SocketInstance.Instance.TestServerMessage(id, new tagNS_ItemAdd { Item = d });

    /// <summary>
    /// An item can be found by position and by serial, and the two lookups must agree after a
    /// replacement and after a move.
    /// </summary>
    [Fact]
    public void Adding_at_a_taken_position_or_under_a_moved_key_leaves_no_stale_entry()
    {
        var bag = new ItemContainer(EItemConType.Bag, 60, 60);
        Assert.True(bag.Add(new UserItem(Rec(1, 5, 3))));
        // Serial 2 takes position 3: serial 1's key must go with it.
        Assert.True(bag.Add(new UserItem(Rec(2, 7, 3))));
        Assert.Equal(-1, bag.FindPosition(1));
        Assert.Equal(1, bag.Size);
        // Serial 2 moves to 10: position 3 must be free again.
        Assert.True(bag.Add(new UserItem(Rec(2, 7, 10))));
        Assert.Null(bag.GetValue(3));
        Assert.Equal(10, bag.FindPosition(2));
        Assert.Equal(1, bag.Size);
        // Serial 2 now sits at 10, so nothing is left to remove at 3, and the first blank is 0.
        Assert.Null(bag.Remove(3));
        Assert.Equal(0, bag.GetBlank());
    }

    /// <summary>
    /// Capacity governs IsFull and GetBlank but does not stop Add: with a capacity of 60, the 61st
    /// item still goes in.
    /// </summary>
    [Fact]
    public void The_hard_bound_is_240_entries_whatever_the_capacity()
    {
        var ware = new ItemContainer(EItemConType.RoleWare, 60, 60);
        for (int i = 0; i < 60; i++) Assert.True(ware.Add(new UserItem(Rec(i + 1, 7, i))));
        Assert.True(ware.IsFull());
        Assert.Equal(-1, ware.GetBlank());
        Assert.True(ware.Add(new UserItem(Rec(100, 7, 60))));
        // Blank goes below zero when the container is overfilled: 60 places less 61 items is -1.
        Assert.Equal(-1, ware.Blank);
        ware.MaxSize = 300;
        for (int i = 61; i < 240; i++) ware.Add(new UserItem(Rec(i + 1000, 7, i)));
        Assert.Equal(240, ware.Size);
        // Position 250 lies under the MaxSize of 300, yet the item is refused because of the fixed
        // bound of 240.
        Assert.False(ware.Add(new UserItem(Rec(5000, 7, 250))));
        Assert.Equal(240, ware.Size);
    }

    /// <summary>
    /// The bits add up: the sword brings 128 and the potion 4, a lock adds 112 (16 + 32 + 64) and a
    /// bind adds 80 (16 + 64). A type missing from the table gets 0, whatever its lock and bind.
    /// </summary>
    [Theory]
    // type, lock, bind, expected bits
    [InlineData(12, 0, 0, 128)]
    [InlineData(12, 1, 0, 112 + 128)]
    [InlineData(5, 1, 0, 4 + 112)]
    [InlineData(12, 0, 1, 16 + 64 + 128)]
    [InlineData(999, 1, 1, 0)]
    public void An_owned_item_gets_its_permission_bits_from_its_record_and_prototype(int type, byte lockState, byte bind, int bits)
    {
        var item = new UserItem(Rec(1, type, 0, lockState: lockState, bind: bind));
        Assert.Equal(bits, (int)item.ItemState);
        // 80 is 16 + 64, the two bits that a bind sets and a lock includes. With neither set, the
        // item can be both dropped and traded.
        Assert.Equal((bits & 80) == 0, item.IsDroppable && item.IsTradeable);
        // Taking away movability must leave the item useable, in the locked and bound rows too.
        item.SetMovable(false);
        Assert.False(item.IsMovable);
        Assert.True(item.IsUseable);
    }

    /// <summary>
    /// The sword's maximum is 100, so 29 is worn out and 30 is not. At durability 0, the armour
    /// with a maximum of 0 counts as worn out, but the potion, which has no durability in the
    /// table, does not.
    /// </summary>
    [Theory]
    [InlineData(12, 29, true)]
    [InlineData(12, 30, false)]
    [InlineData(3, 0, true)]
    [InlineData(5, 0, false)]
    public void Worn_out_is_below_thirty_percent_of_the_prototype(int type, ushort dura, bool bad) =>
        Assert.Equal(bad, new UserItem(Rec(1, type, 0, dura: dura)).Bad);

    /// <summary>
    /// Count and position live in the shared record, so changes made through the first item show in
    /// the copy. The lock flag and permission bits are the copy's own: it starts locked with no
    /// bits, not with the potion's 4.
    /// </summary>
    [Fact]
    public void The_copy_shares_the_record()
    {
        var a = new UserItem(Rec(1, 5, 2, count: 4));
        var b = new UserItem(a);
        a.Count = 9;
        a.Position = 6;
        Assert.Equal((9, 6, true, 0), (b.Count, b.Position, b.bLocked, (int)b.ItemState));
    }

    [Fact]
    public void Searches_by_type_name_and_page()
    {
        var bag = new ItemContainer(EItemConType.Bag, 60, 60);
        bag.Add(new UserItem(Rec(1, 5, 0, count: 5)));
        bag.Add(new UserItem(Rec(2, 5, 4, count: 3)));
        Assert.Equal(8, bag.GetCount(5));
        Assert.Equal(4, bag.GetItemPosition(5));
        // The search by name returns the count of one matching stack, not the sum of 8, and either
        // stack will do.
        Assert.Contains(bag.GetCount("Potion"), new[] { 3, 5 });
        Assert.Equal(0, bag.GetOtherPosition(5, 4)!.Position);
        // Pages count from 0 and hold 60 positions. Page 1 starts at 60 and would end at 119, but
        // the MaxSize of 100 cuts it at 99. Page 2 would start at 120, beyond that limit, so it
        // gives -1.
        var ware = new ItemContainer(EItemConType.RoleWare, 240, 60) { MaxSize = 100 };
        Assert.Equal((60, -1, -1, 99, -1), (ware.GetBlank(1), ware.GetBlank(2), ware.GetFirst(2), ware.GetLast(1), ware.GetBlank(3)));
    }

    [Fact]
    public void Entering_fills_each_container_and_announces_each_change_once()
    {
        Receive(ServerMessage.SM_HAVEITEM, Rec(1, 5, 0, count: 20));
        Receive(ServerMessage.SM_HAVEITEM, Rec(2, 7, 3));
        // The worn sword arrives with a count of 0 and is still put on, unlike a bag record with
        // that count, which empties its place.
        Receive(ServerMessage.SM_WEARITEM, Rec(3, 12, (int)EEquipPos.RightHand, count: 0));
        var mgr = ItemMgr.Instance;
        Assert.Equal((20, 7, 12), (mgr.GetPocketItem(0)!.Count, mgr.GetPocketItem(3)!.TypeID, mgr.GetCurEquip(EEquipPos.RightHand)!.TypeID));
        Assert.Equal(EItemConType.Equip, mgr.GetCurEquip(EEquipPos.RightHand)!.ConType);
        Assert.Equal([(EItemConType.Bag, 5, 0), (EItemConType.Bag, 7, 3), (EItemConType.Equip, 12, (short)EEquipPos.RightHand)],
            _updates.Select(u => (u.eType, u.TypeID, u.Index)));
        _updates.Clear();
        // A record without an item empties the place and names what was there.
        Receive(ServerMessage.SM_HAVEITEM, Rec(2, 7, 3, count: 0));
        // A serial of 0 means no item even when the count is 5. The record after it meets a place
        // that is already empty and is still announced, with type 0.
        Receive(ServerMessage.SM_HAVEITEM, Rec(0, 5, 0, count: 5));
        Receive(ServerMessage.SM_HAVEITEM, Rec(0, 0, 9, count: 0));
        Assert.Equal(0, mgr.Pocket.Size);
        Assert.Equal([(7, (short)3), (5, (short)0), (0, (short)9)], _updates.Select(u => (u.TypeID, u.Index)));
        Assert.Null(mgr.GetConItem(EItemConType.Shop, 0));
    }

    [Fact]
    public void A_full_container_refuses_an_item_with_a_log_line_and_no_announcement()
    {
        var store = ItemMgr.Instance.Storge;
        // The storage is filled directly and not by messages, so _updates could only hold an
        // announcement of the refused item.
        for (int i = 0; i < 240; i++) store.Add(new UserItem(Rec(i + 1, 7, i)));
        // 240 is taken; an item for a position beyond it is refused.
        Receive(ServerMessage.SM_LOGITEM, Rec(9999, 7, 250));
        Assert.Empty(_updates);
        Assert.Null(store.GetItem(9999));
        Assert.Contains(_log, l => l.Contains("9999") && l.Contains("refused"));
    }

    [Fact]
    public void A_refused_sort_keeps_every_position_and_an_accepted_one_empties_the_bag_for_the_new_order()
    {
        var mgr = ItemMgr.Instance;
        Receive(ServerMessage.SM_HAVEITEM, Rec(1, 5, 0));
        Receive(ServerMessage.SM_HAVEITEM, Rec(2, 12, 1));
        Receive(ServerMessage.SM_HAVEITEM, Rec(3, 3, 2));
        var bag = mgr.Pocket;
        // AutoSettle moves nothing yet: it records the wanted order and makes the items inoperable
        // until the server answers.
        bag.AutoSettle();
        Assert.True(bag.Settling);
        Assert.Equal([(3, 0), (2, 1), (1, 2)], bag.PendingOrder.Select(o => (o.gid, (int)o.position)));
        Assert.All(bag.Values, i => Assert.False(i.IsOperable));
        // A result of -1 drops the pending order and makes the items operable again at their old
        // positions.
        SocketInstance.Instance.TestServerMessage(ServerMessage.SM_PACKAUTOSETTLE, new tagNS_AutoSettle { result = -1 });
        Assert.False(bag.Settling);
        Assert.Equal([(1, 0), (2, 1), (3, 2)], bag.Values.Select(i => (i.SerialId, i.Position)).OrderBy(x => x.Item1));
        Assert.All(bag.Values, i => Assert.True(i.IsOperable && bag.GetValue(i.Position) == i));
        bag.AutoSettle();
        // A result of 0 clears the bag so that new records can fill it. None are sent here, so the
        // size stays 0.
        SocketInstance.Instance.TestServerMessage(ServerMessage.SM_PACKAUTOSETTLE, new tagNS_AutoSettle { result = 0 });
        Assert.Equal(0, bag.Size);
    }

    [Fact]
    public void Quality_colours_and_marks()
    {
        Assert.Equal(StringTable.Instance["ItemNameColor2"], ItemMgr.GetItemColor(EItemQuality.Superior));
        Assert.Equal(StringTable.Instance["ItemNameColor2"], ItemMgr.GetItemColor(EItemQuality.Low));
        // The number after "#quc" picks the colour string that replaces the tag, and the text
        // behind it stays.
        Assert.Equal(StringTable.Instance["ItemNameColor5"] + "x", ItemMgr.GetItemColor("#quc5x"));
    }
}
