using System.Globalization;
using System.Numerics;
using DevServer.World.Auction;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;
using static Client.Tests.Desktop.PointerSteps;

namespace Client.Tests.Desktop;

/// <summary>
/// The cash mall and the auction house in two real desktop clients on one development server: the
/// first opens the mall from the chat's mall button, holds the festival robe (its preview's model
/// wears it), turns the model with the rotate button and buys the robe through the confirmation;
/// at the auctioneer it lists ten of its potions from the sell dialog; the second client (1024x768)
/// finds them among the drugs and buys four through the buy dialog. Pictures go to
/// artifacts/mall-auction-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class MallAuctionPlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private const string Mall = "mallWnd_Container", House = "AuctionHouseWnd_Container", Sell = "AuctionSellWnd_Container",
        Buy = "AuctionBuyWnd_Container", Bag = "BagWnd_Container", Chat = "ChatArea_Container", Affirm = "AffirmBuyMallItem",
        Tip = "TipsItem_Container";
    private static readonly Vector3 Entry = new(35, 0, 18);
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);

    [SkippableFact]
    public void A_robe_is_tried_on_and_bought_in_the_mall_and_potions_listed_by_one_player_are_bought_by_another() => VirtualDisplay.Required(Play);

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Clicks the auctioneer and the talk's row until the auction house shows.</summary>
    private static UiReportFile OpenHouse(DesktopSession s)
    {
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); DateTime.UtcNow < until;)
        {
            var r = s.WaitFor(x => NpcTalk.Body(x, "Auctioneer Vell") is not null || x.Has(House, "sell_Button"), "the auctioneer on screen");
            if (r.Has(House, "sell_Button")) return r;
            if (NpcTalk.Row(r, "Open the auction house.") is { } row)
                XScreen.Click(s.Display, (row.X0 + row.X1) / 2, (row.Y0 + row.Y1) / 2);
            else
            {
                var (x, y) = NpcTalk.Body(r, "Auctioneer Vell")!.Value;
                XScreen.Xdotool(s.Display, "mousemove", S(x), S(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            }
            if (s.TryWaitFor(x => x.Has(House, "sell_Button") || NpcTalk.Row(x, "Open the auction house.") is not null, TimeSpan.FromSeconds(6)) is { } next
                && next.Has(House, "sell_Button")) return next;
        }
        return s.WaitFor(x => x.Has(House, "sell_Button"), "the auction house");
    }

    private static void Type(DesktopSession s, UiReportFile r, string window, string control, string text)
    {
        s.ClickOn(r, window, control);
        XScreen.Key(s.Display, "ctrl+a");
        XScreen.Type(s.Display, text);
        s.WaitFor(x => x.TextInside(window, control) == text, text + " typed into " + control);
    }

    private static int Count(GameWorld w, int role, int type) => w.Items.Of(role).In(EItemConType.Bag).Where(i => i.TypeId == type).Sum(i => i.Count);

    private void Play()
    {
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = _first.Start("mall-auction-play-through", rules: rules, realm: realm =>
        {
            realm.Maps[1].Entry = Entry;
            realm.Maps[1].EntryFace = Vector3.UnitX;
        }, roles: store => CreateBravo(store));
        JoinSecond();
        foreach (var s in new[] { _first, _second }) NpcTalk.ShowNames(s);
        var world = _first.WorldServer!.World;
        _first.EnterWorld();
        int seller = world.Players().Single().Id;

        // The chat's mall button: the mall with the account's gold and every good.
        var mall = Until(_first, Chat, "mall_Button", (x, y) => XScreen.Click(_first.Display, x, y), r => r.TextOf(Mall, "cashAmount_Label") == "5000",
            "the mall open");
        mall = _first.WaitFor(r => r.Has(Mall, "MallSubItem4") && r.TextOf(Mall, "page_Label") == "1 / 1", "the goods on their page");
        _first.Shoot(mall, shots, "1-mall");

        // Held, the robe goes on the preview's model; the right rotate button turns it.
        var preview = _first.WaitFor(r => r.RectOf(Mall, "MallSubItem4") is not null, "the robe's cell");
        var (a, b, c, d) = preview.RectOf(Mall, "MallSubItem4")!.Value;
        Hold(_first, (a + c) / 2, (b + d) / 2);
        // The robe's model loads in the frames after the press: no report tells when it is drawn.
        _first.Shoot(_first.AfterFrames(4, "the robe on the model"), shots, "2-tried-on");
        var turn = _first.WaitFor(r => r.RectOf(Mall, "roletr_Button") is not null, "the rotate button");
        (a, b, c, d) = turn.RectOf(Mall, "roletr_Button")!.Value;
        Hold(_first, (a + c) / 2, (b + d) / 2, 1.5);
        _first.Shoot(_first.WaitFor(_ => true, "the model turned"), shots, "3-turned");

        // Its card's buy button buys it, after the confirmation: 90 gold, the robe in the bag.
        Until(_first, Mall, "MallSubItem4", (x, y) => XScreen.Click(_first.Display, x, y), r => r.Has(Tip, "btn_buy"), "the robe's card with its buy button");
        Until(_first, Tip, "btn_buy", (x, y) => XScreen.Click(_first.Display, x, y), r => r.Has(Affirm, "enter_Button"), "the confirmation");
        var bought = Until(_first, Affirm, "enter_Button", (x, y) => XScreen.Click(_first.Display, x, y),
            r => r.TextOf(Mall, "cashAmount_Label") == "4910", "the robe bought");
        Assert.Equal(1, Count(world, seller, 1150));
        _first.Shoot(bought, shots, "4-bought");
        for (int i = 0; i < 3 && _first.WaitFor(_ => true, "the report").Has(Mall, "Close_Button"); i++)
        {
            XScreen.Key(_first.Display, "Escape");
            _first.TryWaitFor(r => !r.Has(Mall, "Close_Button"), TimeSpan.FromSeconds(5));
        }

        // At the auctioneer: the sell dialog takes the potions held in the bag; ten at 15.
        var house = OpenHouse(_first);
        _first.Shoot(house, shots, "5-house");
        Until(_first, House, "sell_Button", (x, y) => XScreen.Click(_first.Display, x, y), r => r.Has(Sell, "price_Input"), "the sell dialog");
        var placed = Until(_first, Bag, "Package0", (x, y) => Hold(_first, x, y), r => r.TextInside(Sell, "count_Input") == "20",
            "the potions in the sell dialog");
        Type(_first, placed, Sell, "count_Input", "10");
        Type(_first, placed, Sell, "price_Input", "15");
        _first.Shoot(_first.WaitFor(_ => true, "the filled dialog"), shots, "6-sell");
        var auction = world.Areas.OfType<AuctionArea>().Single();
        Until(_first, Sell, "sell_Button", (x, y) => XScreen.Click(_first.Display, x, y), _ => auction.Listings.Any(), "the potions listed");
        Assert.Equal(10, Count(world, seller, 1001));

        // The second player finds them among the drugs and buys four.
        EnterSecond();
        int buyer = world.Players().Single(p => p.Id != seller).Id;
        OpenHouse(_second);
        var drugs = Until(_second, House, "class2_Checkbox", (x, y) => XScreen.Click(_second.Display, x, y), r => r.TextOf(House, "price_Label") == "15",
            "the potions among the drugs");
        _second.Shoot(drugs, shots, "7-drugs");
        var dialog = Until(_second, House, "buy_Button", (x, y) => XScreen.Click(_second.Display, x, y), r => r.Has(Buy, "number_Input"), "the buy dialog");
        Type(_second, dialog, Buy, "number_Input", "4");
        _second.WaitFor(r => r.TextOf(Buy, "pay_Label") == "60", "four cost 60");
        _second.Shoot(_second.WaitFor(_ => true, "the buy dialog"), shots, "8-buy");
        int before = Count(world, buyer, 1001);
        var done = Until(_second, Buy, "buy_Button", (x, y) => XScreen.Click(_second.Display, x, y), _ => Count(world, buyer, 1001) == before + 4,
            "four potions bought");
        Assert.Equal(6, auction.Listings.Single().Count);
        _second.Shoot(_second.WaitFor(r => r.TextOf(House, "count_Label") == "6", "six left"), shots, "9-bought");
        _ = done;
    }
}
