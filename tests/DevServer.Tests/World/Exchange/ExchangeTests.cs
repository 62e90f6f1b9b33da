using System.Numerics;
using System.Xml.Linq;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Exchange;
using DevServer.World.Items;
using DevServer.World.Realm;

namespace DevServer.Tests.World.Exchange;

/// <summary>
/// Exchanges over the gate with two scripted clients and a trading resident: the whole road, the race
/// of a changed offer after the other side confirmed, and every way an exchange ends without a swap,
/// each leaving both bags and purses as they were.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ExchangeTests : ServerTest, IDisposable
{
    private const int Potion = 1001, Sword = 1101, Ore = 1701, Bound = 1202, Silver = 1000;
    private static readonly Vector3 ResidentAt = new(18, 0, 16);

    private readonly WorldHarness _h = new(realm: Realm(), rules: new() { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
    private readonly BotClient _a, _b;
    private readonly int _aId, _bId;

    public ExchangeTests()
    {
        _a = _h.Entered(0);
        _b = _h.Entered(1);
        (_aId, _bId) = (_h.RoleIds["player"], _h.RoleIds["second"]);
        _h.Sync(_a);
        _h.Sync(_b);
    }

    public void Dispose() => _h.Dispose();

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        realm.Items = ItemTable.Load(XDocument.Parse("""
            <root>
              <item id="1001" kind="13" stack="1" max="99" price="10" buy="20"/>
              <item id="1101" kind="6" wear="9" dura="100" price="120" buy="240"/>
              <item id="1202" kind="6" wear="12" NoTrade="1" price="300"/>
              <item id="1701" kind="11" stack="1" max="99" price="5" buy="10"/>
            </root>
            """), _ => { });
        // Bag: 20 potions at 0, a sword at 1, an untradeable ring at 2.
        realm.StarterKit = [(Potion, 20), (Sword, 1), (Bound, 1)];
        realm.StarterSilver = Silver;
        realm.Maps[1].Residents.Add(new RealmResident { Name = "Wren", Pos = ResidentAt, Trade = (Ore, 5) });
        return realm;
    }

    private int ResidentId => _h.World.Map(1)!.Players.Single(p => p.Resident != null).Id;

    private ExchangeArea Area => _h.World.Areas.OfType<ExchangeArea>().Single();

    /// <summary>Both roles' items and silver, to compare before and after.</summary>
    private string Holdings() => string.Join(" | ", new[] { _aId, _bId }.Select(id =>
    {
        var items = _h.World.Items.Of(id);
        return $"{id}: {items.Silver} " + string.Join(",", items.All.OrderBy(i => i.Serial).Select(i => $"{i.Serial}@{i.Container}{i.Slot}x{i.Count}"));
    }));

    private void Send(BotClient bot, tagNetCmd cmd, ClientMessage id)
    {
        bot.Send(cmd.WithCommand(id));
        _h.StepAfter(1);
    }

    private void Click(BotClient bot, int key, int clicked = 0) =>
        Send(bot, new tagNC_Click { Window = WindowClass.WINDOW_EXCHANGE, Key = key, ClickedId = clicked }, ClientMessage.CM_CLICK);

    private void Offer(BotClient bot, int bagSlot, int count) =>
        Send(bot, new tagNC_SelectItemCount { ResultState = true, SourKey = (byte)bagSlot, TypeID = DragAction.DRAGACTION_ADDEXCHANGEITEM, Count = count },
            ClientMessage.CM_SELECTCOUNT);

    private List<ReceivedPacket> Got(BotClient bot, ServerMessage id) => [.. _h.Sync(bot).Where(p => p.Command == (ushort)id)];

    private static T One<T>(List<ReceivedPacket> got) where T : tagNetCmd => Assert.Single(got).Read<T>();

    /// <summary>A asks, B accepts; both are told the exchange is open.</summary>
    private void Open()
    {
        Click(_a, ExchangeArea.KeyAsk, _bId);
        Assert.Equal(_aId, One<tagNS_ExchangeReq>(Got(_b, ServerMessage.SM_REQUESTEXCHANGE)).dwSrcID);
        Click(_b, ExchangeArea.KeyAccept, _aId);
        foreach (var bot in new[] { _a, _b })
        {
            var open = One<tagNS_ExchangeReqRes>(Got(bot, ServerMessage.SM_OPENEXCHANGE));
            Assert.Equal((EExchangeState.E_Success, _aId, _bId), (open.dwErrorCode, open.dwSrcID, open.dwDstID));
        }
    }

    /// <summary>Open, then A offers 5 potions and 100 silver, B the sword; both lock.</summary>
    private void OfferedAndLocked()
    {
        Open();
        Offer(_a, 0, 5);
        Send(_a, new tagNC_ExchangeMoney { nMoney = 100 }, ClientMessage.CM_EXCHANGEMONEY);
        Offer(_b, 1, 1);
        Click(_a, ExchangeArea.KeyLock);
        Click(_b, ExchangeArea.KeyLock);
        _h.Sync(_a);
        _h.Sync(_b);
    }

    [Fact]
    public void Both_confirms_swap_the_offers_and_the_money_in_one_save()
    {
        var before = _h.World.Items.Of(_aId).At(EItemConType.Bag, 0)!.Serial;
        int sword = _h.World.Items.Of(_bId).At(EItemConType.Bag, 1)!.Serial;
        Open();
        Offer(_a, 0, 5);
        var src = One<tagNS_ExchangeAdd_2Src>(Got(_a, ServerMessage.SM_ADDEXCHANGESOURCE));
        Assert.Equal((before, 0, 5), (src.nSerial, src.nIndex, src.Count));
        var dst = One<tagNS_ExchangeAdd_2Dst>(Got(_b, ServerMessage.SM_ADDEXCHANGEDEST)).byData;
        Assert.Equal((before, Potion, 5, (byte)0), (dst.Serial, dst.TypeID, dst.Count, dst.Index));
        // An untradeable item, the same item twice, a count beyond the stack: refused with a code, nothing offered.
        Offer(_a, 2, 1);
        Offer(_a, 0, 1);
        Offer(_a, 0, 99);
        Assert.Equal([EExchangeState.E_Exchange_ItemCanNot_Exchange, EExchangeState.E_Exchange_ItemCanNot_Exchange, EExchangeState.E_Exchange_ItemCanNot_Find],
            Got(_a, ServerMessage.SM_LOCKEXCHANGE).Select(p => p.Read<tagNS_ExchangeLock>().dwErrorCode));
        Assert.Empty(Got(_b, ServerMessage.SM_ADDEXCHANGEDEST));
        // Money beyond the purse is refused; within it both hear it.
        Send(_a, new tagNC_ExchangeMoney { nMoney = Silver + 1 }, ClientMessage.CM_EXCHANGEMONEY);
        Assert.Equal(EExchangeState.E_Exchange_NotEnough_Money, One<tagNS_ExchangeMoney>(Got(_a, ServerMessage.SM_EXCHANGEMONEY)).dwErrorCode);
        Send(_a, new tagNC_ExchangeMoney { nMoney = 100 }, ClientMessage.CM_EXCHANGEMONEY);
        Assert.Equal((100, _aId), One<tagNS_ExchangeMoney>(Got(_b, ServerMessage.SM_EXCHANGEMONEY)) is var m ? (m.nMoney, m.dwSrcID) : default);
        Offer(_b, 1, 1);
        // Confirming before locking does nothing.
        Click(_a, ExchangeArea.KeyConfirm);
        Click(_a, ExchangeArea.KeyLock);
        Click(_b, ExchangeArea.KeyLock);
        Assert.Equal([_aId, _bId], Got(_a, ServerMessage.SM_LOCKEXCHANGE).Select(p => p.Read<tagNS_ExchangeLock>().dwSrcID));
        _h.Sync(_b);
        Click(_a, ExchangeArea.KeyConfirm);
        Assert.Empty(Got(_a, ServerMessage.SM_FINISHEXCHANGE));
        Click(_b, ExchangeArea.KeyConfirm);
        foreach (var bot in new[] { _a, _b })
        {
            var got = _h.Sync(bot);
            var done = One<tagNS_ExchangeFinish>([.. got.Where(p => p.Command == (ushort)ServerMessage.SM_FINISHEXCHANGE)]);
            Assert.Equal(EExchangeState.E_Success, done.dwErrorCode);
            Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_HAVEITEM);
        }
        var (a, b) = (_h.World.Items.Of(_aId), _h.World.Items.Of(_bId));
        Assert.Equal((15, Silver - 100), (a.At(EItemConType.Bag, 0)!.Count, a.Silver));
        Assert.Equal((Silver + 100, 15 + 5), (b.Silver, a.All.Concat(b.All).Where(i => i.TypeId == Potion).Sum(i => i.Count) - 20));
        // The sword changed owner with its serial; the potions' part is a new item of B's.
        Assert.Equal(Sword, a.Find(sword)!.TypeId);
        Assert.Null(b.Find(sword));
        Assert.Single(b.All, i => i.TypeId == Potion && i.Count == 5 && i.Serial != before);
        Assert.Empty(Area.Sessions);
    }

    [Fact]
    public void A_changed_offer_after_the_other_confirmed_unlocks_it_and_nothing_swaps_until_both_confirm_again()
    {
        OfferedAndLocked();
        string before = Holdings();
        Click(_a, ExchangeArea.KeyConfirm);
        // B cannot change a locked offer; the offer stands.
        Offer(_b, 0, 1);
        Assert.Single(Area.Sessions.Single().B.Offers);
        // Unlocked again (a raw client may), B changes it: A's lock and confirm go.
        var s = Area.Sessions.Single();
        s.B.Locked = false;
        Offer(_b, 0, 1);
        Assert.False(s.A.Locked || s.A.Confirmed);
        Click(_b, ExchangeArea.KeyLock);
        Click(_b, ExchangeArea.KeyConfirm);
        Assert.Empty(Got(_a, ServerMessage.SM_FINISHEXCHANGE));
        Assert.Equal(before, Holdings());
        // A takes the money back and locks and confirms what it now sees: the swap happens.
        Send(_a, new tagNC_ExchangeMoney { nMoney = 0 }, ClientMessage.CM_EXCHANGEMONEY);
        Click(_a, ExchangeArea.KeyLock);
        Click(_b, ExchangeArea.KeyLock);
        Click(_a, ExchangeArea.KeyConfirm);
        Click(_b, ExchangeArea.KeyConfirm);
        Assert.Equal(EExchangeState.E_Success, One<tagNS_ExchangeFinish>(Got(_a, ServerMessage.SM_FINISHEXCHANGE)).dwErrorCode);
        Assert.Equal((Silver, Silver), (_h.World.Items.Of(_aId).Silver, _h.World.Items.Of(_bId).Silver));
    }

    public static TheoryData<string> Ends =>
        ["cancel", "disconnect", "death", "out of range", "map change", "item moved", "money spent", "item taken back", "full bag"];

    [Theory]
    [MemberData(nameof(Ends))]
    public void An_exchange_that_ends_without_a_swap_leaves_both_sides_unchanged(string how)
    {
        OfferedAndLocked();
        string before = Holdings();
        var (pa, pb) = (_h.World.Player(_aId)!, _h.World.Player(_bId)!);
        var items = _h.World.Items.Of(_aId);
        // What A's client is told: the window closes (a cancel) or the finish fails with a code.
        (ServerMessage Id, EExchangeState Code) expect = (ServerMessage.SM_HIDEEXCHANGE, 0);
        switch (how)
        {
            case "cancel": Send(_b, new tagNC_ExchangeCancel(), ClientMessage.CM_CANCELEXCHANGE); break;
            case "disconnect":
                _b.Close();
                // The gate hears the close on its own thread; the world's ticks that follow end the exchange.
                Assert.True(SpinWait.SpinUntil(() => pb.Link.IsClosed, BotClient.Wait), "the gate heard B's socket close");
                break;
            case "death": pb.Dead = true; break;
            case "out of range": pb.Pos = new Vector3(60, 0, 60); break;
            // A walks through a trigger to another map: its own window must close too.
            case "map change": pa.State = DevServer.World.Entities.PlayerState.Loading; break;
            case "item moved":
                // Into the warehouse behind the exchange's back (another service, the item hook).
                items.MoveAll([(items.At(EItemConType.Bag, 0)!, EItemConType.RoleWare, 0)]);
                before = Holdings();
                expect = (ServerMessage.SM_FINISHEXCHANGE, EExchangeState.E_Exchange_ItemCanNot_Find);
                break;
            case "money spent":
                items.Silver = 50;
                before = Holdings();
                expect = (ServerMessage.SM_FINISHEXCHANGE, EExchangeState.E_Exchange_NotEnough_Money);
                break;
            case "item taken back":
                // A partial stack used up meanwhile: fewer than offered are left.
                items.At(EItemConType.Bag, 0)!.Count = 3;
                before = Holdings();
                expect = (ServerMessage.SM_FINISHEXCHANGE, EExchangeState.E_Exchange_ItemCanNot_Find);
                break;
            case "full bag":
                for (int slot = 0; slot < Inventory.BagSlots; slot++)
                    if (items.At(EItemConType.Bag, slot)
                        == null) items.Put(new OwnedItem
                        {
                            Serial = _h.World.Items.NewSerial(), Container = EItemConType.Bag, Slot = slot, TypeId = Ore,
                            Count = 1
                        });
                before = Holdings();
                expect = (ServerMessage.SM_FINISHEXCHANGE, EExchangeState.E_Exchange_NotEnough_BagSpace);
                break;
        }
        if (expect.Id == ServerMessage.SM_FINISHEXCHANGE)
        {
            Click(_a, ExchangeArea.KeyConfirm);
            Click(_b, ExchangeArea.KeyConfirm);
        }
        var got = new List<ReceivedPacket>();
        for (int i = 0; i < 50 && !got.Any(p => p.Command == (ushort)expect.Id); i++) got.AddRange(_h.Sync(_a));
        var end = Assert.Single(got, p => p.Command == (ushort)expect.Id);
        if (expect.Id == ServerMessage.SM_FINISHEXCHANGE)
        {
            var f = end.Read<tagNS_ExchangeFinish>();
            Assert.Equal((expect.Code, _aId), (f.dwErrorCode, f.dwFailedRoleID));
        }
        Assert.Equal(before, Holdings());
        Assert.DoesNotContain(got, p => p.Command == (ushort)ServerMessage.SM_HAVEITEM);
        // A full bag keeps the exchange open with both locks undone; every other end closes it.
        if (how == "full bag") Assert.False(Area.Sessions.Single() is var s && (s.A.Locked || s.B.Locked));
        else
        {
            Assert.Empty(Area.Sessions);
            Assert.Null(pa.Parts.Find<ExchangeSide>());
        }
        // A cancel from a window left open after the end is answered with the end again.
        if (how != "full bag")
        {
            Send(_a, new tagNC_ExchangeCancel(), ClientMessage.CM_CANCELEXCHANGE);
            var again = new List<ReceivedPacket>();
            for (int i = 0; i < 50 && !again.Any(p => p.Command == (ushort)ServerMessage.SM_HIDEEXCHANGE); i++) again.AddRange(_h.Sync(_a));
            Assert.Contains(again, p => p.Command == (ushort)ServerMessage.SM_HIDEEXCHANGE);
        }
    }

    [Fact]
    public void Requests_are_answered_with_the_asker_told_of_each_refusal()
    {
        // Asking a role far away, a refusal, the asked client's time-out, an accept without a request.
        _h.World.Player(_bId)!.Pos = new Vector3(60, 0, 60);
        Click(_a, ExchangeArea.KeyAsk, _bId);
        Assert.Equal(EExchangeState.E_Exchange_OutOfRange, One<tagNS_ExchangeReqRes>(Got(_a, ServerMessage.SM_OPENEXCHANGE)).dwErrorCode);
        Assert.Empty(Got(_b, ServerMessage.SM_REQUESTEXCHANGE));
        _h.World.Player(_bId)!.Pos = _h.World.Player(_aId)!.Pos;
        Click(_a, ExchangeArea.KeyAsk, _bId);
        Click(_b, ExchangeArea.KeyRefuse, _aId);
        Assert.Equal(EExchangeState.E_Exchange_Refuse, One<tagNS_ExchangeReqRes>(Got(_a, ServerMessage.SM_OPENEXCHANGE)).dwErrorCode);
        Click(_a, ExchangeArea.KeyAsk, _bId);
        Send(_b, new tagNC_ExchangeReqRes { dwErrorCode = EExchangeState.E_Exchange_NotAnswer, dwDstID = _aId }, ClientMessage.CM_EXCHANGEREQRES);
        Assert.Equal(EExchangeState.E_Exchange_NotAnswer, One<tagNS_ExchangeReqRes>(Got(_a, ServerMessage.SM_OPENEXCHANGE)).dwErrorCode);
        Click(_b, ExchangeArea.KeyAccept, _aId);
        Assert.Equal(EExchangeState.E_Exchange_ApplicantTgt_Change, One<tagNS_ExchangeReqRes>(Got(_b, ServerMessage.SM_OPENEXCHANGE)).dwErrorCode);
        Assert.Empty(Got(_a, ServerMessage.SM_OPENEXCHANGE));
        Assert.Empty(Area.Sessions);
    }

    [Fact]
    public void The_resident_accepts_offers_its_goods_and_locks_and_confirms_with_the_player()
    {
        Click(_a, ExchangeArea.KeyAsk, ResidentId);
        var got = _h.Sync(_a);
        Assert.Equal(EExchangeState.E_Success, One<tagNS_ExchangeReqRes>([.. got.Where(p => p.Command == (ushort)ServerMessage.SM_OPENEXCHANGE)]).dwErrorCode);
        var goods = One<tagNS_ExchangeAdd_2Dst>([.. got.Where(p => p.Command == (ushort)ServerMessage.SM_ADDEXCHANGEDEST)]).byData;
        Assert.Equal((Ore, 5), (goods.TypeID, goods.Count));
        int sword = _h.World.Items.Of(_aId).At(EItemConType.Bag, 1)!.Serial;
        Offer(_a, 1, 1);
        Click(_a, ExchangeArea.KeyLock);
        Assert.Equal([_aId, ResidentId], Got(_a, ServerMessage.SM_LOCKEXCHANGE).Select(p => p.Read<tagNS_ExchangeLock>().dwSrcID));
        Click(_a, ExchangeArea.KeyConfirm);
        Assert.Equal(EExchangeState.E_Success, One<tagNS_ExchangeFinish>(Got(_a, ServerMessage.SM_FINISHEXCHANGE)).dwErrorCode);
        var items = _h.World.Items.Of(_aId);
        Assert.Null(items.Find(sword));
        Assert.Equal((Ore, 5), (items.Find(goods.Serial)!.TypeId, items.Find(goods.Serial)!.Count));
        Assert.Empty(Area.Sessions);
    }

    /// <summary>Everything the realm's roles hold: silver and items by type.</summary>
    private string Totals() =>
        $"{_h.World.Items.Of(_aId).Silver + _h.World.Items.Of(_bId).Silver} silver; " + string.Join(",", new[] { _aId, _bId }
            .SelectMany(id => _h.World.Items.Of(id).All).GroupBy(i => i.TypeId).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Sum(i => i.Count)}"));

    private EExchangeState TradeWithResident(Action offer)
    {
        Click(_a, ExchangeArea.KeyAsk, ResidentId);
        offer();
        Click(_a, ExchangeArea.KeyLock);
        Click(_a, ExchangeArea.KeyConfirm);
        return Got(_a, ServerMessage.SM_FINISHEXCHANGE).Select(p => p.Read<tagNS_ExchangeFinish>().dwErrorCode).Single();
    }

    [Fact]
    public void The_resident_gives_nothing_for_nothing_and_its_goods_only_for_their_worth()
    {
        string before = Totals();
        // A thousand exchanges offering nothing: every one refused, the realm's holdings as they were.
        for (int i = 0; i < 1000; i++)
        {
            Click(_a, ExchangeArea.KeyAsk, ResidentId);
            Click(_a, ExchangeArea.KeyLock);
            Click(_a, ExchangeArea.KeyConfirm);
            if (i % 100 == 99) Assert.All(Got(_a, ServerMessage.SM_FINISHEXCHANGE),
                f => Assert.Equal(EExchangeState.E_Exchange_Refuse, f.Read<tagNS_ExchangeFinish>().dwErrorCode));
        }
        Assert.Equal(before, Totals());
        Assert.Empty(Area.Sessions);
        // Five ore are worth 25 silver to a shop: two potions (20) or 24 silver are short, nothing moves.
        var money = (int silver) => (Action)(() => Send(_a, new tagNC_ExchangeMoney { nMoney = silver }, ClientMessage.CM_EXCHANGEMONEY));
        foreach (var shortOffer in new[] { () => Offer(_a, 0, 2), money(24) })
        {
            Assert.Equal(EExchangeState.E_Exchange_Refuse, TradeWithResident(shortOffer));
            Assert.Equal(before, Totals());
        }
        // Their worth buys them: 25 silver go, five ore come.
        Assert.Equal(EExchangeState.E_Success, TradeWithResident(money(25)));
        Assert.Equal((Silver - 25L, 5), (_h.World.Items.Of(_aId).Silver, _h.World.Items.BagCount(_aId, Ore)));
    }
}
