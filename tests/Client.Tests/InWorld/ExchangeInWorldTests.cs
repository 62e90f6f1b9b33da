using System.Numerics;
using Client.Currency;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Trade;

namespace Client.Tests.InWorld;

/// <summary>
/// An exchange with the town's trading resident against the development server's sample realm: the
/// portrait's trade asks, the window opens with the resident's ore, the sword clicked in the bag is
/// offered and unusable, a stack asks its count, a take-back empties its slot, lock and confirm swap
/// the goods in both the window's bag and the server's; walking away ends the next one with nothing moved.
/// </summary>
public sealed class ExchangeInWorldTests : InWorldTest
{
    private const int Ore = 1701, Sword = 1101, Potion = 1001;
    private static readonly Vector3 ByWren = new(33, 0, 16), Away = new(32, 0, 40);
    private readonly List<string> _center = [];

    private static LocalPlayer Me => RoleMgr.Instance.LocalPlayer!;
    private static PlayerTradeFrame? Window => GameFrameMgr.Instance.GetFrame(GameFrameType.PlayerTradeFrame) as PlayerTradeFrame;

    private int Wren() => RoleMgr.Instance.m_roleMap.Values.OfType<Player>().Single(p => p.RoleName == "Wren").ID;

    private void Ask()
    {
        TGameMessage.Broadcast(GameEventType.TargetEvent_ReqTrade, new tagFollowRoleEvent { TargetRoleID = Wren() });
        _h.Until(() => Window is { } w && w.m_pContainerDst.Size == 1, "the exchange with the resident's goods");
    }

    [Fact]
    public void Trading_with_the_resident_swaps_the_offer_for_its_ore_and_walking_away_ends_the_next_with_nothing_moved()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8 && CurrencyMgr.Instance.BaseMoney == 1000, "the starter kit");
        Client.CombatSys.CombatSysUtil.Instance.CenterSink = _center.Add;
        StandAt(ByWren);
        _h.Until(() => RoleMgr.Instance.m_roleMap.Values.OfType<Player>().Any(p => p.RoleName == "Wren"), "Wren in view");
        Ask();
        var w = Window!;
        Assert.Equal((Ore, 5), (w.m_pContainerDst.GetValue(0)!.pItem!.TypeID, w.m_pContainerDst.GetValue(0)!.pItem!.Count));
        Assert.Equal(EItemStrategy.ItemPlayerTrade, GameFrameMgr.Instance.GetCurStrategy());

        // The sword clicked in the bag goes on offer and is unusable there; the potions ask how many.
        int swordSlot = Bag.GetItemPosition(Sword);
        ClickBag(swordSlot);
        // A second offer of it before the server's answer (a double click): the server refuses it, and
        // the player reads the refusal.
        var refused = new List<string>();
        _world.World.Log = line => { lock (refused) refused.Add(line); };
        w.OnItemAdd(swordSlot, 1);
        _h.Until(() => w.m_pContainerSrc.Size == 1, "the sword on offer");
        _h.Until(() => _center.Contains("This item cannot be traded."), "the refusal of the second offer");
        lock (refused) Assert.Contains(refused, l => l.Contains("is already offered", StringComparison.Ordinal));
        Assert.False(Bag.GetValue(swordSlot)!.IsOperable);
        // Clicked again once it is on offer: refused on the spot, with the same word.
        _center.Clear();
        ClickBag(swordSlot);
        _h.Until(() => _center.Contains("This item cannot be traded."), "the refusal of an item on offer");
        ClickBag(Bag.GetItemPosition(Potion));
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.TradeItemNumber));
        TGameMessage.Broadcast(GameEventType.MBCB_PlayerTradeNumber, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, nInputNum = 4 });
        _h.Until(() => w.m_pContainerSrc.Size == 2, "four potions on offer");
        // Taken back: the slot empties on the server's word.
        w.TakeBack(1);
        _h.Until(() => w.m_pContainerSrc.Size == 1, "the potions taken back");

        w.OnLockClick();
        _h.Until(() => w.SrcLocked && w.DstLocked && w.ConfirmEnabled, "both locked");
        w.OnConfirmClick();
        _h.Until(() => Window is null && Bag.GetCount(Ore) == 5 && Bag.GetCount(Sword) == 0, "the swap");
        Assert.Equal(20, Bag.GetCount(Potion));
        Assert.Contains("The exchange is done.", _center);
        int me = Me.ID;
        int serverOre = 0;
        _world.World.Call(x => serverOre = x.Items.BagCount(me, Ore));
        _h.Until(() => serverOre == 5, "the server's bag");

        // The next one: walking away ends it, and nothing moves.
        Ask();
        ClickBag(Bag.GetItemPosition(Ore));
        TGameMessage.Broadcast(GameEventType.MBCB_PlayerTradeNumber, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, nInputNum = 5 });
        _h.Until(() => Window!.m_pContainerSrc.Size == 1, "the ore on offer");
        StandAt(Away);
        _h.Until(() => Window is null, "the window closed");
        _h.Host.RunFrame();
        Assert.Contains("The exchange was cancelled.", _center);
        Assert.Equal(5, Bag.GetCount(Ore));
        Assert.True(Bag.GetItemTypeID(Ore)!.IsOperable);
    }
}
