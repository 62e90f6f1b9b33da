using System.Globalization;
using DevServer.World.Entities;
using DevServer.World.Exchange;
using TestSupport;
using Xunit.Abstractions;
using static Client.Tests.Desktop.PointerSteps;

namespace Client.Tests.Desktop;

/// <summary>
/// An exchange in two real desktop windows on virtual displays, with real pointer clicks: the first
/// player asks the second from its portrait's panel, the second accepts in its box, the first offers
/// its sword and the second two of its three rubies (held in the bag, the count typed in the box);
/// both lock and confirm, and each bag shows what it got. The first then trades with the
/// town's resident, who gives five iron ore for three potions. The second window is 1024x768. Pictures go to
/// artifacts/exchange-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class ExchangePlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private const string Target = "TargetRole_Container", Exchange = "ExchangeWnd_Container", Bag = "BagWnd_Container",
        Ask = "ExchangeRequest", Count = "TradeItemNumber";
    private const int Sword = 1101, Ruby = 1301, Ore = 1701, Potion = 1001;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);

    [SkippableFact]
    public void Two_players_swap_a_sword_for_two_rubies_through_lock_and_confirm_and_the_resident_trades_its_ore() => VirtualDisplay.Required(Play);

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Types the count into the open count box, again when a busy frame lost the focus or the keys.</summary>
    private static void TypeCount(DesktopSession s, UiReportFile box, string count)
    {
        for (int i = 0; i < 4; i++)
        {
            s.ClickOn(box, Count, "putin_TextBox");
            s.AfterFrames(3, "the count box focused by the click");
            XScreen.Key(s.Display, "ctrl+a");
            XScreen.Type(s.Display, count);
            if (s.TryWaitFor(r => r.TextInside(Count, "putin_TextBox") == count, TimeSpan.FromSeconds(3)) is not null) return;
            box = s.WaitFor(r => r.Has(Count, "putin_TextBox"), "the count box");
        }
        s.WaitFor(r => r.TextInside(Count, "putin_TextBox") == count, count + " typed into the count box");
    }

    /// <summary>The bag slot holding the item type on the server, as the bag window names it.</summary>
    private string SlotOf(int role, int type) =>
        "Package" + S(_first.WorldServer!.World.Items.Of(role).In(EItemConType.Bag).First(i => i.TypeId == type).Slot);

    private int Held(int role, int type) => _first.WorldServer!.World.Items.BagCount(role, type);

    private ExchangeSession? Session => _first.WorldServer!.World.Areas.OfType<ExchangeArea>().Single().Sessions.SingleOrDefault();

    private void Play()
    {
        // The second player takes trade requests (its personal switch), the first asks.
        string shots = _first.Start("exchange-play-through", roles: store =>
        {
            var bravo = CreateBravo(store);
            store.SetPersonal(bravo.Id, 1u << (int)Client.Roles.TPersonalState.bAcceptTradeRequest);
        });
        JoinSecond();
        var world = _first.WorldServer!.World;
        _first.EnterWorld();
        EnterSecond();
        var players = world.Players().Where(p => p.State == PlayerState.InWorld).ToList();
        int bravo = players.Single(p => p.Info.Name == "Bravo").Id;
        var me = players.Single(p => p.Id != bravo);
        int first = me.Id;

        // Asked from the portrait's panel; accepted in the second's box.
        var portrait = _first.ClickOnBody("Bravo", r => r.TextOf(Target, "name_Label") == "Bravo");
        _first.ClickOn(portrait, Target, "bg_Button");
        var panel = _first.WaitFor(r => r.Has(Target, "TradeBtn"), "the portrait's panel with the trade button");
        _first.ClickOn(panel, Target, "TradeBtn");
        var box = _second.WaitFor(r => r.Controls(Ask).Any(c => c.Name == "Content_Label" && c.Text.Contains(me.Info.Name, StringComparison.Ordinal)),
            "the request box naming the asker");
        _second.Shoot(box, shots, "1-request");
        _second.ClickOn(box, Ask, "enter_Button");
        foreach (var (s, other) in new[] { (_first, "Bravo"), (_second, me.Info.Name) })
            s.WaitFor(r => r.TextOf(Exchange, "playname1_Label") == other && r.Has(Bag, "Package0"), $"the exchange window with {other} beside the bag");

        // The first offers its sword; the second two of its rubies through the count box.
        string sword = SlotOf(first, Sword);
        Until(_first, Bag, sword, (x, y) => Hold(_first, x, y), _ => Session?.A.Offers.Any() == true || Session?.B.Offers.Any() == true, "the sword on offer");
        string ruby = SlotOf(bravo, Ruby);
        var count = Until(_second, Bag, ruby, (x, y) => Hold(_second, x, y), r => r.Has(Count, "putin_TextBox"), "the rubies' count box");
        TypeCount(_second, count, "2");
        ClickUntil(_second, Count, "EnterButton", _ => Session?.Sides.All(x => x.Offers.Any()) == true, "two rubies on offer");
        var offered = _first.WaitFor(r => r.TextInside(Exchange, "itemP1Btn1") == "2", "the first sees the two rubies offered");
        _first.Shoot(offered, shots, "2-offers-first");
        _second.Shoot(_second.WaitFor(r => r.Has(Exchange, "itemP1Btn1"), "the second's window"), shots, "3-offers-second");

        // Both lock, both confirm: the swap.
        foreach (var s in new[] { _first, _second })
            ClickUntil(s, Exchange, "sure_Button", _ => Session?.Sides.Count(x => x.Locked) >= (s == _first ? 1 : 2), "locked");
        var locked = _first.WaitFor(r => r.Has(Exchange, "lock1_Sprite") && r.Has(Exchange, "lock2_Sprite"), "both lock marks in the first window");
        _first.Shoot(locked, shots, "4-locked");
        ClickUntil(_first, Exchange, "ready_Button", _ => Session?.Sides.Any(x => x.Confirmed) == true, "the first confirmed");
        ClickUntil(_second, Exchange, "ready_Button", _ => Session is null, "the swap");
        Assert.Equal((0, 5, 2), (Held(first, Sword), Held(first, Ruby), Held(bravo, Sword)));
        Assert.Equal(1, Held(bravo, Ruby));
        string rubies = SlotOf(first, Ruby), got = SlotOf(bravo, Sword);
        var after = _first.WaitFor(r => !r.Has(Exchange, "sure_Button") && r.TextInside(Bag, rubies) is { } t && (t == "2" || t == "5"),
            "the first's bag with the rubies");
        _first.Shoot(after, shots, "5-first-bag");
        // A single item shows no count: the ruby's slot no longer says 3.
        var theirs = _second.WaitFor(r => !r.Has(Exchange, "sure_Button") && r.Has(Bag, got) && r.TextInside(Bag, ruby) is null or "",
            "the second's bag with the sword and one ruby");
        _second.Shoot(theirs, shots, "6-second-bag");

        // The resident in town accepts at once and offers its ore; three potions for it (a shop pays 30
        // for them, 25 for the ore: one would be refused). The bag goes first
        // (Escape): it covers her.
        for (int i = 0; i < 4 && _first.WaitFor(_ => true, "the report").Has(Bag, "Package0"); i++)
        {
            XScreen.Key(_first.Display, "Escape");
            _first.TryWaitFor(r => !r.Has(Bag, "Package0"), TimeSpan.FromSeconds(5));
        }
        var wren = _first.ClickOnBody("Wren", r => r.TextOf(Target, "name_Label") == "Wren");
        _first.ClickOn(wren, Target, "bg_Button");
        var wrenPanel = _first.WaitFor(r => r.Has(Target, "TradeBtn"), "Wren's panel");
        _first.ClickOn(wrenPanel, Target, "TradeBtn");
        var withWren = _first.WaitFor(r => r.TextOf(Exchange, "playname1_Label") == "Wren" && r.TextInside(Exchange, "itemP1Btn1") == "5",
            "the exchange with Wren's five ore");
        _first.Shoot(withWren, shots, "7-wren");
        var potionCount = Until(_first, Bag, SlotOf(first, Potion), (x, y) => Hold(_first, x, y), r => r.Has(Count, "putin_TextBox"), "the potions' count box");
        TypeCount(_first, potionCount, "3");
        ClickUntil(_first, Count, "EnterButton", _ => Session?.A.Offers.Any() == true, "a potion on offer");
        ClickUntil(_first, Exchange, "sure_Button", r => r.Has(Exchange, "lock1_Sprite") && r.Has(Exchange, "lock2_Sprite"), "both locked with Wren");
        ClickUntil(_first, Exchange, "ready_Button", _ => Session is null, "the swap with Wren");
        Assert.Equal((5, 17), (Held(first, Ore), Held(first, Potion)));
        string ore = SlotOf(first, Ore);
        _first.Shoot(_first.WaitFor(r => !r.Has(Exchange, "sure_Button") && r.TextInside(Bag, ore) == "5", "the ore in the bag"), shots, "8-ore");
    }
}
