using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;

namespace Client.Tests.InWorld;

/// <summary>
/// A lottery box used from the bag against the development server's sample realm: the window opens
/// with its 36 cells, the drawn one lit and the prize in the bag; continue uses the next box and does
/// nothing once none is left.
/// </summary>
public sealed class LotteryInWorldTests : InWorldTest
{
    private const int Box = 1901, Potion = 1001, Ruby = 1301, Ore = 1701;

    private static int Prizes => Bag.GetCount(Potion) + Bag.GetCount(Ruby) + Bag.GetCount(Ore);

    [Fact]
    public void A_box_used_from_the_bag_shows_its_cells_and_the_prize_lands_in_the_bag()
    {
        Client.Script.GameScriptMgr.Instance.Initialize();
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8, "the starter kit");
        int role = RoleMgr.Instance.LocalPlayer!.ID;
        _world.World.Call(w => { foreach (var r in w.Items.Grant(role, "test", [(Box, 2)], [])!) w.Send(w.Player(role)!, r); });
        _h.Until(() => Bag.GetCount(Box) == 2, "two boxes given");
        int prizes = Prizes;

        // The bag asks before it opens a box.
        int slot = Bag.GetItemPosition(Box);
        TGameMessage.Broadcast(GameEventType.ItemEvent_Click, new tagClickItemEvent { eType = EItemConType.Bag, Index = (short)slot, TypeID = Box });
        TGameMessage.Broadcast(GameEventType.MBCB_UseItemCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.LotteryFrame) is LotteryFrame { } f && f.IsVisible() && f.m_pItems[0] != 0,
            "the lottery window");
        var frame = (LotteryFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.LotteryFrame)!;
        Assert.Equal((1, prizes + 1), (Bag.GetCount(Box), Prizes));
        Assert.Equal("Lucky Box", frame.Title!.Text);
        Assert.Equal(Box, frame.m_ContinueItemID);
        Assert.Equal(36, frame.Cells.Length);
        Assert.All(frame.m_pItems, t => Assert.Contains(t, new[] { Potion, Ruby, Ore }));
        var lit = Assert.Single(frame.Cells, c => c!.IsHighLight);
        Assert.Equal(1f, lit!.Alpha);
        Assert.All(frame.Cells.Where(c => c != lit), c => Assert.Equal(LotteryFrame.Dimmed, c!.Alpha));

        // Continue uses the last box; a list with indexes off the grid lights nothing.
        frame.ContinueButton!.OnClick();
        _h.Until(() => Bag.GetCount(Box) == 0 && Prizes == prizes + 2, "the second box opened");
        frame.NetList(new tagNS_LotteryList { ItemList = [.. frame.m_pItems], ResultList = [-1, 36] });
        Assert.DoesNotContain(frame.Cells, c => c!.IsHighLight);

        // No box left: continue sends nothing, and Escape hides the window with its cells kept.
        frame.Continue();
        for (int i = 0; i < 5; i++) _h.Host.RunFrame();
        Assert.Equal(prizes + 2, Prizes);
        Assert.True(frame.EscCancel());
        Assert.False(frame.IsVisible());
        Assert.NotEqual(0, frame.m_pItems[35]);
    }
}
