using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;

namespace Client.Tests.InWorld;

/// <summary>
/// The item manager against the development server's sample realm: a new role's starter kit fills the
/// bag on entering, a drag moves an item only once the server confirms it, and a sort is applied only
/// when the server accepts it.
/// </summary>
public sealed class ItemsInWorldTests : InWorldTest
{
    private readonly List<(EItemConType, int, short)> _updates = [];

    public ItemsInWorldTests()
    {
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, e => _updates.Add((e.eType, e.TypeID, e.Index)));
    }

    private static int[] Types() => [.. Bag.Values.OrderBy(i => i.Position).Select(i => i.TypeID)];

    private void Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8, "the starter kit in the bag");
    }

    [Fact]
    public void Entering_fills_the_bag_with_the_starter_kit_and_announces_each_item_once()
    {
        Enter();
        Assert.Equal([1001, 1101, 1102, 1201, 1301, 1401, 1501, 1601], Types());
        Assert.Equal(Enumerable.Range(0, 8), Bag.Values.Select(i => i.Position).Order());
        Assert.Equal(8, _updates.Count);
        Assert.Equal(8, _updates.Distinct().Count());
        Assert.All(Bag.Values, i => Assert.Equal(EItemConType.Bag, i.ConType));
        Assert.Equal((20, 500), (Bag.GetCount(1001), Bag.GetCount(1401)));
        Assert.Equal(240, ItemMgr.Instance.Storge.MaxSize);
    }

    [Fact]
    public void A_drag_from_slot_3_to_slot_10_moves_the_item_only_when_the_server_confirms()
    {
        Enter();
        var ring = Bag.GetValue(3)!;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = ring.SerialId, Sourkey = 3, Destkey = 10,
        });
        Assert.Same(ring, Bag.GetValue(3));
        Assert.Null(Bag.GetValue(10));
        _h.Until(() => Bag.GetValue(10) is { } moved && moved.SerialId == ring.SerialId, "the ring at slot 10");
        Assert.Null(Bag.GetValue(3));
        Assert.Equal(8, Bag.Size);
        Assert.Equal(10, _world.World.Items.Of(Client.Roles.RoleMgr.Instance.LocalPlayer!.ID).Find(ring.SerialId)!.Slot);
    }

    [Fact]
    public void The_role_key_opens_the_bag_whose_slots_drop_items_through_the_server_and_whose_close_button_closes_its_questions()
    {
        Enter();
        Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        var frame = Assert.IsType<CharacterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CharacterFrame));
        Assert.True(frame.IsVisible() && frame.EquipShown);
        var pocket = frame.Pocket!;
        var ring = pocket.Slot(3)!;
        Assert.Equal(("item_ring_copper", 1201), (ring.IcnoSprite!.SpriteName, ring.TypeID));
        Assert.True(ring.QualitySprite!.GameObject.ActiveSelf);
        Assert.Equal(20, pocket.Slot(0)!.m_Count);

        // A bag drag dropped on slot 10: the server moves it, the slots follow its answer.
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 3;
        pocket.OnItemDrop(10);
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        _h.Until(() => pocket.Slot(10)!.TypeID == 1201 && pocket.Slot(3)!.TypeID == 0, "the ring drawn at slot 10");

        // The tip's discard asks first; closing the window closes the question and sends nothing.
        pocket.OnItemTouchTips(10, Client.Tooltip.ItemOperate.lose);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.DiscardItem));
        // The question is modal: the close button is pressed as by a window behind it (a bag hotkey, a script).
        ((Engine.UI.IUIEventHandler)frame.GetWnd()!.Transform.FindDeep("Close_Button")!.GameObject.GetComponent<Engine.UI.UIButton>()!).OnClick();
        Assert.False(frame.IsVisible());
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.DiscardItem));
        Assert.False(pocket.EscCancel());
        Assert.False(frame.EscCancel());
        _h.Host.RunFrame();
        Assert.Equal(8, Bag.Size);
    }

    [Fact]
    public void A_refused_sort_keeps_the_old_positions_and_an_accepted_one_reorders_the_bag()
    {
        Enter();
        var before = Bag.Values.Select(i => (i.SerialId, i.Position)).Order().ToList();
        // Out of step with the server (an item it holds is missing here): the server refuses the order.
        var book = Bag.Remove(6)!;
        Bag.AutoSettle();
        _h.Until(() => !Bag.Settling, "the sort's answer");
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.AutoSettle));
        Bag.Add(book);
        Assert.Equal(before, Bag.Values.Select(i => (i.SerialId, i.Position)).Order().ToList());
        Assert.All(Bag.Values, i => Assert.True(i.IsOperable));

        Bag.AutoSettle();
        _h.Until(() => !Bag.Settling && Bag.Size == 8, "the sorted bag");
        // By kind, then type: the book (2), the money (3), the weapon, armour and ring (6), the drug (13), the rename scroll (15), the gem (39).
        Assert.Equal([1501, 1401, 1101, 1102, 1201, 1001, 1601, 1301], Types());
    }

    [Fact]
    public void A_chat_link_to_an_own_items_serial_reads_by_that_item_whatever_the_line_calls_it()
    {
        Enter();
        // The ring's serial in a line that calls it a sword: the ring's name, in its quality's colour.
        var ring = Bag.GetValue(3)!;
        string serial = ring.SerialId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"[{ItemMgr.GetItemColor(ring.Data.Quality)}][url=te{serial}][Copper Ring][/url][-]",
            Client.Chat.ChatText.PlayerLine($"[url=te{serial}][Iron Sword][/url]"));
    }
}
