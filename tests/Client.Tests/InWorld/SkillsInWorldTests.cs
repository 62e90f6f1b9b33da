using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.ShortcutBar;
using Client.Skill;
using DevServer.World.Items;

namespace Client.Tests.InWorld;

/// <summary>
/// Skills, the shortcut bar and the buff strip against the development server's sample realm: entering
/// fills the skill map and the bar, a slot casts once and shades until the server's cooldown is over,
/// the bar's drug heals and counts down, and a buff shows its stacks and time and blinks near its end.
/// </summary>
public sealed class SkillsInWorldTests : InWorldTest
{
    private const int Drug = 1001, Tonic = 1002;
    private readonly List<tagNetCmd> _sent = [];

    private ShortcutBarFrame Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        var bar = _h.Frame<ShortcutBarFrame>(GameFrameType.ShortcutBarFrame)!;
        _h.Until(() => bar.Slots.m_pBtn[ShortcutBarFrame.DrugSlot]!.TypeID == Drug && bar.Slots.m_pBtn[2]!.ID == 3, "the server's skills and drug on the bar");
        // The slots judge their use in their next frame.
        _h.Host.RunFrame();
        // What the slots send, on its way to the server.
        TestPorts.Commands(cmd => { _sent.Add(cmd); SocketInstance.Instance.SendSerialize(cmd); });
        return bar;
    }

    private static LocalPlayer Lp => RoleMgr.Instance.LocalPlayer!;

    [Fact]
    public void Entering_fills_the_skill_map_and_the_bar_and_a_slot_casts_once_and_shades_until_the_servers_cooldown_ends()
    {
        var bar = Enter();
        var skills = SkillMgr.Instance;
        Assert.Equal([-1, 1, 2, 3, 4, 5, 7, 8, 9, 10], skills.m_skillMap.Keys.Order());
        Assert.Equal(-1, skills.GetSkill(-1)!.TypeID);
        // The bar's copies of the icons: each active skill in its kind's slot; Cleave and Stone Ward, second
        // skills of their kinds, wait in the list, and no skill of the special kind is learned.
        Assert.Equal(["b_attack", "b_arrow", "b_ironskin", "b_dash", "b_breath", "0"], bar.Slots.m_pBtn.Take(6).Select(b => b!.m_Icon));
        // Each slot casts by its key; the empty one by none.
        Assert.Equal([1, 2, 3, 4, 5, -1], bar.Slots.m_pBtn.Take(6).Select(b => b!.Position));
        Assert.Equal(["1", "Q"], new[] { bar.Slots.m_pBtn[2]!.GetKeyBar(), bar.Slots.m_pBtn[6]!.GetKeyBar() });
        Assert.Equal(20, bar.Slots.m_pBtn[6]!.Count);
        // The passive places: the three passive skills show, the last button is hidden.
        Assert.Equal([5, 7, 10, 0], bar.Slots.m_SecondMagicID);
        Assert.Equal([true, true, true, false], bar.Slots.m_pSecondBtn.Select(b => b!.GameObject.ActiveSelf));

        // A click (press and release) on Iron Skin's slot: one cast, then the shade until the server's 60 s are over.
        var slot = bar.Slots.m_pBtn[2]!;
        bar.Slots.UseSkill(slot.GameObject, true);
        Assert.Empty(_sent);
        bar.Slots.UseSkill(slot.GameObject, false);
        Assert.Equal(3, Assert.IsType<tagNC_Hit>(Assert.Single(_sent)).MagicKey);
        _h.Until(() => skills.GetSkillCDTime(3) > 0, "the cooldown from the server");
        Assert.Equal(60000, skills.GetSkill(3)!.Cooldown);
        _h.Host.RunFrame();
        Assert.False(slot.GetCanUse());
        Assert.True(slot.m_TweenFill!.GameObject.ActiveSelf);
        bar.Slots.UseSkill(slot.GameObject, false);
        Assert.Single(_sent);
        _h.Clock.Advance(60000);
        _h.Host.RunFrame();
        Assert.True(slot.GetCanUse());
        Assert.False(slot.m_TweenFill.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bars_drug_heals_and_counts_down_and_a_buff_shows_its_stacks_and_time_and_blinks_in_its_last_two_seconds()
    {
        var bar = Enter();
        var server = _world.World.Player(Lp.ID)!;
        server.Life = 10;
        var drug = bar.Slots.m_pBtn[ShortcutBarFrame.DrugSlot]!;
        bar.Slots.UseSkill(drug.GameObject, false);
        // Used as from the bag (the item window sends it), so it stays the bar's drug and the server is told.
        var set = Assert.IsType<tagNC_DBLClick>(Assert.Single(_sent));
        Assert.Equal((WindowClass.WINDOW_SHORTCUT, 1, Drug), (set.Window, (int)set.OptType, set.ClickedId));
        _h.Until(() => drug.Count == 19 && Lp.HP > 10, "the drug used and the life back");
        Assert.Equal(19, ItemMgr.Instance.Pocket.GetCount(Drug));

        // Two tonics from the bag: one buff of two stacks, a full time bar, no blinking yet.
        var items = _world.World.Items;
        items.Of(Lp.ID).Put(new OwnedItem { Serial = items.Store.NextSerial(), Container = EItemConType.Bag, Slot = 30, TypeId = Tonic, Count = 2 });
        for (int i = 0; i < 2; i++) SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMS, Key = 30 });
        var strip = bar.Slots.m_pBuffUIList;
        _h.Until(() => strip.m_nCurShowNum == 1 && strip.m_vecBuffUI[0].pBufLabel!.Text == "2", "the buff of two stacks");
        var shown = strip.m_vecBuffUI[0];
        Assert.Equal("buff_vigour", shown.pBufPic!.SpriteName);
        Assert.InRange(shown.pBufTime!.Value, 0.9f, 1f);
        Assert.False(shown.pBufPic.m_bGlint);
        Assert.False(strip.m_vecBuffUI[1].pViewObject!.ActiveSelf);

        // 18.5 s on: the bar has run down and the icon blinks.
        _h.Clock.Advance(18500);
        _h.Host.RunFrame();
        Assert.True(shown.pBufPic.m_bGlint);
        Assert.InRange(shown.pBufTime.Value, 0f, 0.1f);
    }

    [Fact]
    public void A_broadcast_horn_used_from_the_bag_opens_the_broadcast_window_of_its_quality()
    {
        Enter();
        var horn = new UserItem(new UserItemData { Serial = 9001, TypeID = 4802, Count = 1, Index = 40, Quality = (EItemQuality)3 });
        Assert.True(ItemMgr.Instance.Pocket.Add(horn));
        TGameMessage.Broadcast(GameEventType.ItemEvent_Click, new tagClickItemEvent { eType = EItemConType.Bag, Index = 40, TypeID = 4802 });
        var cast = Assert.IsType<Client.Chat.CastFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CastFrame));
        Assert.True(cast.IsVisible());
        Assert.Equal("CastState1", cast.CaptionKey);
    }

    [Fact]
    public void A_dropped_stack_opens_the_count_box_and_its_answer_drops_that_many()
    {
        Enter();
        var potions = ItemMgr.Instance.GetPocketItem(0)!;
        Assert.Equal((Drug, 20), (potions.TypeID, potions.Count));
        ItemFrame.SendPutDownItem(potions.SerialId, 0);
        _h.Until(() => GameFrameMgr.Instance.GetObj(GameMsgFrameType.ItemNumber), "the count box");
        var frame = (ItemFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.ItemFrame)!;
        Assert.True(frame.SelectItemCountState());
        TGameMessage.Broadcast(GameEventType.MBCB_ItemNumber, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, nInputNum = 5 });
        Assert.False(frame.SelectItemCountState());
        _h.Until(() => ItemMgr.Instance.Pocket.GetCount(Drug) == 15, "five potions dropped");
    }

    [Fact]
    public void One_bag_item_on_another_asks_first_and_only_a_yes_for_items_still_in_the_bag_is_sent()
    {
        Enter();
        var logs = new List<string>();
        _world.World.Log = logs.Add;
        var frame = (ItemFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.ItemFrame)!;
        var onto = new tagOnTheRoleOfItemEvent { eTypeSrc = EItemConType.Bag, eTypeDst = EItemConType.Bag, IndexSrc = 0, IndexDst = 1, Kind = EItemKind.DRUG };
        TGameMessage.Broadcast(GameEventType.ItemEvent_TargetItem, onto);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.UseItemCheck));
        TGameMessage.Broadcast(GameEventType.MBCB_BindItemCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.Cancel });
        Assert.True(frame.SelectItemCountState());
        TGameMessage.Broadcast(GameEventType.MBCB_BindItemCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.False(frame.SelectItemCountState());
        // The server has no binding yet: it names the window it got the command for.
        _h.Until(() => logs.Any(l => l.Contains("for window 55")), "the bind command at the server");
        // A gem onto an item that is not worn asks nothing; not both in the bag, nothing either.
        TGameMessage.Broadcast(GameEventType.ItemEvent_TargetItem, new tagOnTheRoleOfItemEvent
        {
            eTypeSrc = EItemConType.Bag, eTypeDst = EItemConType.Bag, IndexSrc = 4, IndexDst = 0, Kind = EItemKind.GEMSTONE,
        });
        TGameMessage.Broadcast(GameEventType.ItemEvent_TargetItem,
            new tagOnTheRoleOfItemEvent { eTypeSrc = EItemConType.Bag, eTypeDst = EItemConType.Equip, IndexSrc = 0, IndexDst = 1 });
        Assert.False(frame.SelectItemCountState());
    }
}
