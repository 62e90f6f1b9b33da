using System.Numerics;
using System.Text;
using System.Xml.Linq;
using DevServer.Protocol;
using DevServer.World.Auction;
using DevServer.World.Bots;
using DevServer.World.Items;
using DevServer.World.Mall;
using DevServer.World.Realm;
using DevServer.World.Realm.Rules;
using Engine.Assets;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World.Trade;

/// <summary>
/// The cash mall and the auction house against scripted clients: the mall's goods and money, a
/// purchase within and beyond its limit and beyond the purse, the promotion price; the auction's
/// listing, pages, search, buying part of a stack, the seller's own listings, collecting and expiry.
/// </summary>
public sealed class MallAndAuctionTests : IDisposable
{
    private const int Potion = 1001, Sword = 1101, Gem = 1301, Bound = 1202, Kept = 1203;
    private static readonly Vector3 AuctioneerAt = new(10, 0, 55);

    private readonly WorldHarness _h = new(realm: Realm(), rules: new() { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
    private readonly BotClient _seller, _buyer;
    private readonly int _sellerRole, _buyerRole;

    public MallAndAuctionTests()
    {
        _seller = _h.Entered(0);
        Until(_seller, ServerMessage.SM_SHOWUSER);
        _buyer = _h.Entered(1);
        Until(_buyer, ServerMessage.SM_SHOWUSER);
        _sellerRole = _h.RoleIds["player"];
        _buyerRole = _h.RoleIds["second"];
    }

    public void Dispose() => _h.Dispose();

    internal static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        var logs = new List<string>();
        realm.Items = ItemTable.Load(XDocument.Parse("""
            <root>
              <item id="1001" kind="13" stack="1" max="99" price="10" buy="20" level="1" quality="1"/>
              <item id="1101" kind="6" wear="9" dura="100" price="120" buy="240" level="5" quality="2"/>
              <item id="1301" kind="39" stack="1" max="20" price="500" buy="1000" level="10" quality="4"/>
              <item id="1202" kind="6" wear="12" price="300" buy="600" NoTrade="1"/>
              <item id="1203" kind="6" wear="12" price="300" buy="600" NoAuction="1"/>
            </root>
            """), logs.Add);
        // Bag: potions at 0, the sword at 1, gems at 2, a ring that is never traded at 3, one never auctioned at 4.
        realm.StarterKit = [(Potion, 20), (Sword, 1), (Gem, 3), (Bound, 1), (Kept, 1)];
        realm.StarterSilver = 1000;
        realm.Maps[1].Npcs.Add(new RealmNpc { TypeID = 10056, Pos = AuctioneerAt, Serves = { AuctionArea.Service } });
        var files = new Dictionary<string, string>
        {
            ["mall_title"] = """<root><titles name1="Hot" name2="New"/></root>""",
            [RealmRules.MallGoodsAsset] = """
                <root gold="3000000000">
                  <good id="1" tab="0" type="1001" count="10" price="8" limit="5" present="1301"/>
                  <good id="2" tab="1" type="1101" price="1000000000"/>
                  <good id="3" tab="1" type="1301" price="50" sale="20" sale_end="2040-01-01T00:00:00"/>
                </root>
                """,
        };
        ContentSource source = (bundle, name, kind) =>
            kind == AssetKind.TextAsset && files.TryGetValue(name, out var t) ? Encoding.UTF8.GetBytes(t) : null;
        realm.Rules = RealmRules.Load(source, realm, logs.Add);
        Assert.DoesNotContain(logs, l => l.Contains("refused"));
        return realm;
    }

    private MallArea Mall => _h.World.Areas.OfType<MallArea>().Single();
    private AuctionArea Auction => _h.World.Areas.OfType<AuctionArea>().Single();
    private RoleItems Items(int role) => _h.World.Items.Of(role);

    private List<ReceivedPacket> Send(BotClient bot, tagNetCmd cmd)
    {
        bot.Send(cmd);
        return _h.SyncAfter(bot, 1);
    }

    private static T Last<T>(List<ReceivedPacket> got, ServerMessage id) where T : tagNetCmd => got.Last(p => p.Command == (ushort)id).Read<T>();

    private List<ReceivedPacket> MallBuy(BotClient bot, int good, short count) =>
        Send(bot, new tagNC_MallBuyItem { TypeID = good, BuyNum = count }.WithCommand());

    private List<ReceivedPacket> Ask(BotClient bot, byte opt, int clicked = 0, int key = 0, int p1 = 0, int p2 = 0, int p3 = 0) =>
        Send(bot, new tagNC_DBLClick
        {
            Window = WindowClass.WINDOW_AUCTION, OptType = opt, ClickedId = clicked, Key = key,
            Param1 = p1, Param2 = p2, Param3 = p3,
        }.WithCommand());

    private static tagNS_AuctionItem Page(List<ReceivedPacket> got) => Last<tagNS_AuctionItem>(got, ServerMessage.SM_AUCTIONITEM);

    private void ToAuctioneer(int role) => _h.World.Call(w => w.Map(1)!.Move(w.Player(role)!, AuctioneerAt + new Vector3(1, 0, 0)));

    [Fact]
    public void The_mall_sends_its_goods_once_asked_and_sells_within_the_limit_the_purse_and_the_promotion()
    {
        var got = Send(_buyer, new tagNC_Click { Window = WindowClass.WINDOW_MALL, ClickedId = 0 }.WithCommand());
        var goods = Last<tagNS_MallItem>(got, ServerMessage.SM_MALLDATALIST).DataList;
        Assert.Equal([(1, (byte)1, 1001, (byte)5), (2, (byte)2, 1101, (byte)0), (3, (byte)2, 1301, (byte)0)],
            goods.Select(g => (g.ID, g.Kind, g.TypeID, g.LimitNum)));
        // The starting gold is beyond 32 bits: the window is shown the most it can show.
        Assert.Equal(int.MaxValue, Last<tagNS_OpenMall>(got, ServerMessage.SM_MALLWINDOW).GoldNumber);
        // Opened again in the same stay: the window alone.
        got = Send(_buyer, new tagNC_Click { Window = WindowClass.WINDOW_MALL, ClickedId = -1 }.WithCommand());
        Assert.DoesNotContain(got, p => p.Command == (ushort)ServerMessage.SM_MALLDATALIST);

        // Five pieces of ten potions, each with its gem: 40 gold; the player is told what came.
        got = MallBuy(_buyer, 1, 5);
        Assert.Equal([(Potion, 50), (Gem, 5)], got.Where(p => p.Command == (ushort)ServerMessage.SM_PROMPTMESSAGE).Select(p => p.Read<tagNS_PromptMessage>())
            .Where(m => m.ID == MallArea.ReceivedPrompt && m.Param1 == -1).Select(m => (m.Param2, m.Param3)));
        Assert.Equal(3_000_000_000 - 40, Mall.GoldOf(_h.World.Player(_buyerRole)!));
        Assert.Equal(20 + 50, _h.World.Items.BagCount(_buyerRole, Potion));
        Assert.Equal(3 + 5, _h.World.Items.BagCount(_buyerRole, Gem));
        // Six is beyond the good's limit, a count below one is none: nothing changes.
        string before = Snapshot(_buyerRole);
        MallBuy(_buyer, 1, 6);
        MallBuy(_buyer, 1, -1);
        got = MallBuy(_buyer, 9, 1);
        Assert.DoesNotContain(got, p => p.Command == (ushort)ServerMessage.SM_PROMPTMESSAGE);
        Assert.Equal(before, Snapshot(_buyerRole));
        // Three swords cost 3 000 000 000 in 64 bits (a 32-bit product would wrap below the purse).
        got = MallBuy(_buyer, 2, 3);
        Assert.Equal(before, Snapshot(_buyerRole));
        Assert.Equal(int.MaxValue, Last<tagNS_MallUpdate>(got, ServerMessage.SM_MALLUPDATE).GoldNumber);
        Assert.Contains(_h.Logs, l => l.Contains("cost 3000000000", StringComparison.Ordinal));
        // The promotion's price while it runs, the price once it ended.
        Mall.Now = () => new DateTime(2030, 1, 1);
        MallBuy(_buyer, 3, 1);
        Mall.Now = () => new DateTime(2041, 1, 1);
        MallBuy(_buyer, 3, 1);
        Assert.Equal(3_000_000_000 - 40 - 20 - 50, Mall.GoldOf(_h.World.Player(_buyerRole)!));
    }

    [Fact]
    public void An_item_that_may_not_be_traded_or_auctioned_is_never_listed()
    {
        ToAuctioneer(_sellerRole);
        string before = Snapshot(_sellerRole);
        Ask(_seller, AuctionArea.OptSell, key: 3, p1: 500, p2: 1);
        Ask(_seller, AuctionArea.OptSell, key: 4, p1: 500, p2: 1);
        Assert.Empty(Auction.Listings);
        Assert.Equal(before, Snapshot(_sellerRole));
        // The same seller lists a tradeable item at once.
        Ask(_seller, AuctionArea.OptSell, key: 1, p1: 500, p2: 1);
        Assert.Equal(Sword, Assert.Single(Auction.Listings).TypeId);
    }

    private string Snapshot(int role) =>
        Mall.GoldOf(_h.World.Player(role)!) + "/" + Items(role).Silver + ": "
            + string.Join(", ", Items(role).All.Select(i => (i.Container, i.Slot, i.TypeId, i.Count)).Order());

    [Fact]
    public void A_listed_stack_is_found_by_class_and_name_bought_in_part_collected_and_taken_back_when_it_ends()
    {
        var now = new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero);
        Auction.Now = () => now;
        // Away from the auctioneer nothing is listed.
        Ask(_seller, AuctionArea.OptSell, key: 0, p1: 15, p2: 10);
        Assert.Empty(Auction.Listings);
        ToAuctioneer(_sellerRole);
        ToAuctioneer(_buyerRole);
        // Ten potions at 15 (150 in all) from the stack of twenty in bag place 0; 33 x 3 is under 100.
        Ask(_seller, AuctionArea.OptSell, key: 0, p1: 33, p2: 3);
        Assert.Empty(Auction.Listings);
        Ask(_seller, AuctionArea.OptSell, key: 0, p1: 15, p2: 10);
        Assert.Equal(10, Items(_sellerRole).At(EItemConType.Bag, 0)!.Count);
        // The sword, whole: it leaves the bag.
        Ask(_seller, AuctionArea.OptSell, key: 1, p1: 500, p2: 1);
        Assert.Null(Items(_sellerRole).At(EItemConType.Bag, 1));

        // Drugs are class 2, equipment class 0; the name search finds the type in any class.
        var drugs = Page(Ask(_buyer, AuctionArea.OptPage, clicked: 2));
        Assert.Equal((1, 1), (drugs.dwPage, drugs.dwMaxPage));
        var potions = Assert.Single(drugs.list);
        Assert.Equal((Potion, 10, 0, 15, _sellerRole / 10), (potions.Item.TypeID, potions.Count, potions.Sell, potions.Price, potions.OwnerID));
        Assert.Equal(Sword, Assert.Single(Page(Ask(_buyer, AuctionArea.OptPage, clicked: 0)).list).Item.TypeID);
        Assert.Equal(Sword, Assert.Single(Page(Ask(_buyer, AuctionArea.OptSearch, clicked: Sword)).list).Item.TypeID);
        Assert.Equal(Sword, Assert.Single(Page(Ask(_buyer, AuctionArea.OptSearch, key: 9)).list).Item.TypeID);
        Assert.Empty(Page(Ask(_buyer, AuctionArea.OptPage, clicked: 1)).list);

        // Four of the ten: 60 silver, the listing keeps six and counts four sold.
        var got = Ask(_buyer, AuctionArea.OptBuy, clicked: potions.Index, key: 4);
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_UPDATEAUCTION);
        Assert.Equal((940L, 24), (Items(_buyerRole).Silver, _h.World.Items.BagCount(_buyerRole, Potion)));
        // Seven is more than is left; the seller cannot buy its own; the buyer cannot pay for the sword twice over.
        string before = Snapshot(_buyerRole);
        Ask(_buyer, AuctionArea.OptBuy, clicked: potions.Index, key: 7);
        Ask(_seller, AuctionArea.OptBuy, clicked: potions.Index, key: 1);
        Items(_buyerRole).Silver = 499;
        Ask(_buyer, AuctionArea.OptBuy, clicked: Page(Ask(_buyer, AuctionArea.OptPage, clicked: 0)).list[0].Index, key: 1);
        Items(_buyerRole).Silver = 940;
        Assert.Equal(before, Snapshot(_buyerRole));

        // The seller's own view: the potions sold four of ten, the sword may still be cancelled.
        var own = Page(Ask(_seller, AuctionArea.OptOwn)).list;
        Assert.Equal([(Potion, 10, 4, false), (Sword, 1, 0, true)], own.Select(l => (l.Item.TypeID, l.Count, l.Sell, l.boCanCancel)));
        // Collecting pays the four sold; the listing stays with six.
        Ask(_seller, AuctionArea.OptAct, clicked: potions.Index);
        Assert.Equal(1060, Items(_sellerRole).Silver);
        Assert.Equal(6, Auction.Listings.Single(l => l.Id == potions.Index).Count);

        // A day later both have ended: gone from the pages, taken back into the bag from the own view.
        now = now.AddHours(AuctionArea.ListingHours);
        Assert.Empty(Page(Ask(_buyer, AuctionArea.OptPage, clicked: 2)).list);
        own = Page(Ask(_seller, AuctionArea.OptOwn)).list;
        Assert.All(own, l => Assert.Equal(AuctionArea.StateEnded, l.State));
        Ask(_seller, AuctionArea.OptAct, clicked: potions.Index);
        Ask(_seller, AuctionArea.OptAct, clicked: own[1].Index);
        Assert.Empty(Auction.Listings);
        Assert.Equal((16, 1), (_h.World.Items.BagCount(_sellerRole, Potion), _h.World.Items.BagCount(_sellerRole, Sword)));
        // Every potion is somewhere: 16 with the seller, 24 with the buyer, of the forty they started with.
        Assert.Equal(40, _h.World.Items.BagCount(_sellerRole, Potion) + _h.World.Items.BagCount(_buyerRole, Potion));
    }
}
