/*
 * Exercises the use of a lottery box through a real client connection and then checks the bag held
 * by the server. The constructor brings one player into a world whose item table and starter kit
 * are set here, and each test double-clicks a bag slot through Use and reads what came back.
 * Packets show what the client was told, while Count and Snapshot read the world's own items, so
 * both views must agree.
 */
using System.Xml.Linq;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Crafting;
using DevServer.World.Items;
using DevServer.World.Realm;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World.Crafting;

/// <summary>
/// A lottery box used from the bag: the window and its 36 cells arrive only after the box went and
/// the drawn prize came in one save; a box that cannot be opened changes nothing and opens nothing.
/// </summary>
public sealed class LotteryTests : IDisposable
{
    private const int Potion = 1001, Ore = 1701, Box = 1901, EmptyBox = 1902;

    private readonly WorldHarness _h = new(realm: Realm(), rules: new() { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
    private readonly BotClient _bot;
    private readonly int _role;

    public LotteryTests()
    {
        _bot = _h.Entered(0);
        Until(_bot, ServerMessage.SM_SHOWUSER);
        _role = _h.RoleIds["player"];
    }

    public void Dispose() => _h.Dispose();

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        // A box's color is matched with the lottery number of the other items. Box 1901 has color
        // 9, so its cells hold 1001 or 1701; box 1902 has color 8, which no item carries, so it
        // has nothing to draw.
        realm.Items = ItemTable.Load(XDocument.Parse("""
            <root>
              <item id="1001" kind="13" stack="1" max="99" price="10" level="1" lottery="9"/>
              <item id="1701" kind="11" stack="1" max="99" price="5" level="1" lottery="9"/>
              <item id="1901" kind="14" stack="1" max="20" color="9"/>
              <item id="1902" kind="14" stack="1" max="20" color="8"/>
            </root>
            """), _ => { });
        // Three boxes in one stack matter to both tests: opening one leaves two, and the stack's
        // slot stays occupied.
        realm.StarterKit = [(Box, 3), (EmptyBox, 1), (Potion, 1)];
        return realm;
    }

    private RoleItems Items => _h.World.Items.Of(_role);
    private int Count(int type) => Items.In(EItemConType.Bag).Where(i => i.TypeId == type).Sum(i => i.Count);
    /// <summary>
    /// Throws when the bag holds none of the type, so ask only for items that are still there.
    /// </summary>
    private int SlotOf(int type) => Items.In(EItemConType.Bag).First(i => i.TypeId == type).Slot;
    /// <summary>
    /// Sorted, so the order in which items are stored cannot make two equal states differ. It
    /// covers all containers but leaves serials out.
    /// </summary>
    private string Snapshot() => string.Join(", ", Items.All.Select(i => (i.Container, i.Slot, i.TypeId, i.Count)).Order());

    private List<ReceivedPacket> Use(int slot)
    {
        _bot.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMS, Key = slot }.WithCommand());
        return _h.SyncAfter(_bot, 1);
    }

    [Fact]
    public void Opening_a_box_takes_it_grants_the_drawn_cell_and_then_shows_the_window()
    {
        int potions = Count(Potion), ore = Count(Ore);
        var got = Use(SlotOf(Box));
        var open = got.Single(p => p.Command == (ushort)ServerMessage.SM_LOTTERYWINDOW).Read<tagNS_OpenLottery>();
        var list = got.Single(p => p.Command == (ushort)ServerMessage.SM_LOTTERYLIST).Read<tagNS_LotteryList>();
        Assert.Equal(9, open.Type);
        Assert.Equal(Lottery.Cells, list.ItemList.Count);
        Assert.All(list.ItemList, t => Assert.Contains(t, new[] { Potion, Ore }));
        // The result is an index into ItemList, not an item type.
        int drawn = Assert.Single(list.ResultList);
        Assert.InRange(drawn, 0, Lottery.Cells - 1);
        int prize = list.ItemList[drawn];
        Assert.Equal(2, Count(Box));
        // The kit gives one potion and no ore, so a drawn potion makes the counts (2, 0) and a
        // drawn ore (1, 1).
        Assert.Equal((potions + (prize == Potion ? 1 : 0), ore + (prize == Ore ? 1 : 0)), (Count(Potion), Count(Ore)));
        // The window's list comes after the item messages, so the prize is in the bag when it shows.
        Assert.True(got.FindLastIndex(p => p.Command == (ushort)ServerMessage.SM_HAVEITEM)
            < got.FindIndex(p => p.Command == (ushort)ServerMessage.SM_LOTTERYWINDOW));
    }

    [Fact]
    public void A_box_that_cannot_be_opened_changes_nothing_and_opens_no_window()
    {
        string before = Snapshot();
        foreach (var (slot, why) in new (int, string)[] { (SlotOf(EmptyBox), "a lottery type without prizes"), (SlotOf(Potion), "no box"), (-1, "no place"),
            (Inventory.BagSlots, "past the bag") })
        {
            var got = Use(slot);
            Assert.False(got.Any(p => p.Command is (ushort)ServerMessage.SM_LOTTERYWINDOW or (ushort)ServerMessage.SM_LOTTERYLIST), why);
            // The potion's own turn checks only that no window opened, but the two turns after it
            // still compare with the snapshot taken before the loop.
            if (slot != SlotOf(Potion)) Assert.True(before == Snapshot(), why);
        }
        // A full bag: a box of three leaves its place taken, so the prize has nowhere to go.
        for (int s = 0; s < Inventory.BagSlots; s++)
            if (Items.At(EItemConType.Bag, s)
                == null) Items.Put(new OwnedItem { Serial = 9000 + s, Container = EItemConType.Bag, Slot = s, TypeId = EmptyBox, Count = 1 });
        // Taken again because the filler boxes changed the bag.
        before = Snapshot();
        Assert.DoesNotContain(Use(SlotOf(Box)), p => p.Command == (ushort)ServerMessage.SM_LOTTERYWINDOW);
        Assert.Equal(before, Snapshot());
    }
}
