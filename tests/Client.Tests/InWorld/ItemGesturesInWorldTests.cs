using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tests.Net;
using Client.Tooltip;
using DevServer.World.Ground;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>
/// The bag, the worn equipment and the warehouse as the pointer works them, against the development
/// server: a tap on a worn item gives its take-off button, a drag takes it off, a bag item dragged onto
/// the world goes to the ground after the count, a long press stores one stack once, a drag from the
/// warehouse takes it back; the drag record never outlives its gesture.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ItemGesturesInWorldTests : InWorldTest
{
    private const int Potion = 1001, Sword = 1101;
    private static readonly Vector3 ByKeeper = new(31, 0, 33);

    private CharacterFrame Open()
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.TooltipFrame) is null) GameFrameMgr.Instance.CreateFrame(GameFrameType.TooltipFrame);
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8, "the starter kit in the bag");
        _world.World.Call(w => w.Player(RoleMgr.Instance.LocalPlayerID)!.Info.Level = 12);
        Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        _h.Host.RunFrame();
        return Assert.IsType<CharacterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CharacterFrame));
    }

    private Vector2 At(GameObject go) => _h.Root.UIToScreen(go.Transform.Position);

    private void PointAt(Vector2 p)
    {
        _h.Input.MoveMouse(p.X, p.Y);
        _h.Host.RunFrame();
    }

    private void Tap(GameObject go)
    {
        PointAt(At(go));
        _h.Input.PressMouse(0);
        _h.Host.RunFrame();
        _h.Input.ReleaseMouse(0);
        _h.Host.RunFrame();
        _h.Host.RunFrame();
    }

    /// <summary>A pointer drag in a few moves, released at the end.</summary>
    private void Drag(GameObject from, Vector2 to)
    {
        var a = At(from);
        PointAt(a);
        _h.Input.PressMouse(0);
        _h.Host.RunFrame();
        for (int i = 1; i <= 4; i++) PointAt(Vector2.Lerp(a, to, i / 4f));
        _h.Input.ReleaseMouse(0);
        _h.Host.RunFrame();
    }

    /// <summary>A press held still for twice a long press.</summary>
    private void Hold(GameObject go)
    {
        PointAt(At(go));
        _h.Input.PressMouse(0);
        _h.Frames(2 * UICamera.LongPressTime);
        _h.Input.ReleaseMouse(0);
        _h.Host.RunFrame();
    }

    /// <summary>A screen point over no window: the world.</summary>
    private Vector2 World()
    {
        for (int y = 40; y < 700; y += 20)
            for (int x = 20; x < 1260; x += 20)
                if (UICamera.Raycast(_h.Root.ScreenToUI(new Vector2(x, y))) is null) return new Vector2(x, y);
        throw new InvalidOperationException("no point of the screen is free of windows");
    }

    private static GameObject CardButton(string name) => TooltipFrame.instance!.GetItemWnd()!.Transform.FindDeep(name)!.GameObject;

    [Fact]
    public void A_worn_item_tapped_shows_its_take_off_button_and_comes_off_by_it_or_by_a_drag_onto_a_bag_slot()
    {
        var character = Open();
        var equip = character.Equipment!;
        var pocket = character.Pocket!;
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 1;
        equip.OnEquipDrop(EEquipPos.RightHand);
        _h.Until(() => equip.Slot(EEquipPos.RightHand)!.TypeID == Sword, "the sword worn");

        // The tap's card has the take-off button, and keeps it as the pointer goes to it.
        Tap(equip.Slot(EEquipPos.RightHand)!.GameObject);
        var drop = CardButton("btn_drop");
        Assert.True(drop.ActiveInHierarchy, "the take-off button on the tapped card");
        // The card's background reaches below its last row.
        var cardWnd = TooltipFrame.instance!.GetItemWnd()!;
        var back = cardWnd.Transform.FindDeep("back_sprite")!.GameObject.GetComponent<UIWidget>()!;
        var last = cardWnd.Transform.FindDeep("durability_Label")!.GameObject.GetComponent<UILabel>()!;
        float unitHeight = _h.Root.UIToScreen(Vector3.Zero with { Y = -1 }).Y - _h.Root.UIToScreen(Vector3.Zero).Y;
        float backBottom = _h.Root.UIToScreen(back.Transform.Position).Y + back.Height * unitHeight;
        float lastBottom = _h.Root.UIToScreen(last.Transform.Position).Y + last.Height * unitHeight;
        Assert.True(backBottom >= lastBottom,
            $"the card's background ends at {backBottom}, above its last row's bottom {lastBottom} (back {back.Height}, row {last.Height})");
        PointAt(At(drop));
        _h.Host.RunFrame();
        Assert.True(drop.ActiveInHierarchy, "the card gone as the pointer went to its button");
        Tap(drop);
        _h.Until(() => ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand) is null && Bag.GetValue(1)?.TypeID == Sword,
            "the sword taken off into the first free place");

        // Worn again, then dragged from its slot onto the empty bag slot 20.
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 1;
        equip.OnEquipDrop(EEquipPos.RightHand);
        _h.Until(() => equip.Slot(EEquipPos.RightHand)!.TypeID == Sword, "the sword worn again");
        Drag(equip.Slot(EEquipPos.RightHand)!.GameObject, At(pocket.Slot(20)!.GameObject));
        _h.Until(() => ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand) is null && Bag.GetValue(20)?.TypeID == Sword, "the sword taken off onto slot 20");
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        // An empty worn slot drags nothing.
        Drag(equip.Slot(EEquipPos.RightHand)!.GameObject, At(pocket.Slot(21)!.GameObject));
        Assert.Null(UIDragDropItem.Dragging);
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
    }

    [Fact]
    public void A_bag_item_dragged_onto_the_world_goes_to_the_ground_after_the_count_and_a_refused_one_leaves_no_drag_behind()
    {
        var character = Open();
        var pocket = character.Pocket!;
        var ground = _world.World.Areas.OfType<GroundArea>().Single();
        int heard = 0;
        TGameMessage.AddListener<tagPutDownItemEvent>(GameEventType.ItemEvent_PutDown, _ => heard++);

        // Five of the twenty potions.
        Drag(pocket.Slot(0)!.GameObject, World());
        Assert.Equal(1, heard);
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        Assert.Null(UIDragDropItem.Dragging);
        AnswerCount(5);
        _h.Until(() => Bag.GetValue(0) is { TypeID: Potion, Count: 15 }, "fifteen potions left in the bag");
        Assert.Equal(5, ground.Items.Values.Where(g => g.TypeId == Potion).Sum(g => g.Count));

        // The sword, a single item, goes at once.
        Drag(pocket.Slot(1)!.GameObject, World());
        _h.Until(() => Bag.GetValue(1) is null, "the sword off the bag");
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ItemNumber));

        // A drag let go over a window that takes nothing leaves no record for the next press.
        var title = character.GetWnd()!.Transform.FindDeep("Frame_Sprite")!.GameObject;
        Drag(pocket.Slot(0)!.GameObject, At(title));
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void At_the_warehouse_a_long_press_stores_a_whole_stack_once_and_a_drag_to_the_bag_takes_it_back()
    {
        var pocket = Open().Pocket!;
        Client.Script.GameScriptMgr.Instance.Initialize();
        Client.Data.CreatureData.Instance.LoadFromFile();
        StandAt(ByKeeper);
        Talk(10003, "Open my warehouse.");
        var ware = Assert.IsType<StorageFrame>(_h.Frame<StorageFrame>(GameFrameType.StorageFrame));
        _h.Until(() => ware.IsVisible(), "the warehouse");

        // Held long: one put-in, the count box, the whole stack.
        Hold(pocket.Slot(0)!.GameObject);
        AnswerCount(20);
        _h.Until(() => ItemMgr.Instance.GetStorgeItem(0) is { TypeID: Potion, Count: 20 } && Bag.GetValue(0) is null, "the twenty potions stored");
        _h.Frames(1);
        Assert.Equal(20, ItemMgr.Instance.GetStorgeItem(0)!.Count);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ItemNumber));

        // Dragged from the warehouse onto the empty bag slot 30: the count, all of them back.
        Drag(ware.Slot(0)!.GameObject, At(pocket.Slot(30)!.GameObject));
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        AnswerCount(20);
        _h.Until(() => ItemMgr.Instance.GetStorgeItem(0) is null && Bag.GetCount(Potion) == 20, "the potions back in the bag");
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
    }

    [Fact]
    public void Sort_under_a_use_question_asks_again_and_the_answer_goes_to_where_the_item_lies_now()
    {
        var character = Open();
        int book = Enumerable.Range(0, 8).Single(i => Bag.GetValue(i)?.ItemKind == EItemKind.BOOK);
        var before = Enumerable.Range(0, 8).Select(i => Bag.GetValue(i)?.TypeID).ToArray();
        ClickBag(book);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.UseItemCheck), "the book's question");

        // Sort while it is open: a box says why, and nothing moves.
        ((IUIEventHandler)character.GetWnd()!.Transform.FindDeep("AutoSettle_Button")!.GameObject.GetComponent<UIButton>()!).OnClick();
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.AutoSettle), "the box that asks to answer first");
        _h.Frames(0.5);
        Assert.Equal(before, Enumerable.Range(0, 8).Select(i => Bag.GetValue(i)?.TypeID).ToArray());

        // The server moves the book to slot 30 and the potions into its place (as another window could):
        // a yes reads the book where it lies now, and drinks nothing.
        var b = Bag.GetValue(book)!;
        Client.Net.SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = b.SerialId, Sourkey = (byte)book, Destkey = 30,
        });
        _h.Until(() => Bag.GetValue(30)?.ItemKind == EItemKind.BOOK, "the book at slot 30");
        var potions = Bag.GetValue(0)!;
        Client.Net.SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = potions.SerialId, Sourkey = 0, Destkey = (byte)book,
        });
        _h.Until(() => Bag.GetValue(book)?.TypeID == Potion, "the potions in the book's old place");
        TGameMessage.Broadcast(GameEventType.MBCB_UseItemCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        _h.Until(() => Bag.GetValue(30) is null, "the book read at slot 30");
        Assert.Equal(20, Bag.GetValue(book)!.Count);
    }

    [Fact]
    public void A_tap_or_a_long_press_let_go_unmoved_on_a_bag_slot_leaves_no_copy_of_the_icon_on_the_screen()
    {
        var pocket = Open().Pocket!;
        var drag = pocket.Slot(0)!.GameObject.GetComponent<Client.UI.UIItemButtonDragDrop>()!;
        int Copies() => drag.Clone is { } c && EngineObject.IsAlive(c) ? 1 : 0;
        Tap(pocket.Slot(0)!.GameObject);
        _h.Frames(2 * UICamera.LongPressTime);
        Assert.Equal((0, (UIDragDropItem?)null), (Copies(), UIDragDropItem.Dragging));
        Hold(pocket.Slot(0)!.GameObject);
        _h.Host.RunFrame();
        Assert.Equal((0, (UIDragDropItem?)null, EDragType.EDT_Null), (Copies(), UIDragDropItem.Dragging, DragDropData.DragType));
    }
}
