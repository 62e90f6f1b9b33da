using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using DevServer.World.Entities;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>
/// The character window's equipment, attribute and attribute-point panels, the wear warning and the
/// remote character window against the development server's sample realm: each changes only as the
/// server says.
/// </summary>
public sealed class EquipmentInWorldTests : InWorldTest
{
    private const int Sword = 1101;

    private CharacterFrame Enter(int level = 12)
    {
        // The start-up makes the tooltip window with the login window; the harness starts at the login window.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.TooltipFrame) is null) GameFrameMgr.Instance.CreateFrame(GameFrameType.TooltipFrame);
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8, "the starter kit in the bag");
        // The sample role starts at level 1: the sword asks for 5, the points for a level of four or more.
        _world.World.Call(w => w.Player(RoleMgr.Instance.LocalPlayerID)!.Info.Level = level);
        Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        return Assert.IsType<CharacterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CharacterFrame));
    }

    private static string Text(string name) => MainRoadHarness.Widget<UILabel>(name).Text;

    [Fact]
    public void A_sword_dropped_on_the_main_hand_is_worn_when_the_server_says_adds_to_the_damage_and_comes_off_from_its_card()
    {
        var equip = Enter().Equipment!;
        // Level 12: 30 + 6 x 12 (the level came after the figures: none is shown for it yet).
        const string bare = "102.00";

        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 1;
        equip.OnEquipDrop(EEquipPos.RightHand);
        Assert.Equal(EDragType.EDT_Null, DragDropData.DragType);
        Assert.Null(ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand));
        _h.Until(() => equip.Slot(EEquipPos.RightHand)!.TypeID == Sword, "the sword in the main-hand slot");
        Assert.Null(Bag.GetValue(1));
        // With the level-5 sword's 10 + 4 x 5.
        _h.Until(() => Text("StDamage_Label") == "132.00", "the new damage");
        Assert.Equal("30 - 45", Text("BaseHitDamage_Label"));

        // The sword's card, with its take-off button, above the character window (raised to the front when it opened).
        var character = Assert.IsType<CharacterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CharacterFrame));
        equip.OnEquipTouch(EEquipPos.RightHand);
        Assert.NotNull(Client.Tooltip.TooltipFrame.instance);
        var card = Client.Tooltip.TooltipFrame.instance.GetItemWnd();
        Assert.NotNull(card);
        Assert.True(card.ActiveSelf, "the card shown");
        Assert.True(card.GetComponent<UIPanel>()!.Depth
            > character.FrameDepth, $"the card ({card.GetComponent<UIPanel>()!.Depth}) under the window ({character.FrameDepth})");

        // The wrong place: the panel sends it, the server refuses, nothing moves.
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 2;
        equip.OnEquipDrop(EEquipPos.Head);
        for (int i = 0; i < 5; i++) _h.Host.RunFrame();
        Assert.Null(ItemMgr.Instance.GetCurEquip(EEquipPos.Head));

        // Taken off from the card's button into the first free bag place.
        equip.OnItemTouchTips(EEquipPos.RightHand, Client.Tooltip.ItemOperate.drop);
        _h.Until(() => ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand) is null && Bag.GetValue(1)?.TypeID == Sword, "the sword back in the bag");
        _h.Until(() => Text("StDamage_Label") == bare, "the damage without the sword");
        Assert.Equal(0, equip.Slot(EEquipPos.RightHand)!.TypeID);
    }

    [Fact]
    public void A_sword_above_the_wearers_level_is_refused_with_the_level_it_needs_over_the_open_window()
    {
        var character = Enter(level: 1);
        var equip = character.Equipment!;
        var centre = Assert.IsType<Client.Hud.SceneCenterInfoFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.SceneCenterInfoFrame));
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 1;
        equip.OnEquipDrop(EEquipPos.RightHand);
        _h.Until(() => centre.ShownTexts().Contains("You need level 5 to wear that."), "the level the sword needs, said");
        Assert.True(centre.FrameDepth > character.FrameDepth, $"the line ({centre.FrameDepth}) under the character window ({character.FrameDepth})");
        Assert.Null(ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand));
        Assert.Equal(Sword, Bag.GetValue(1)!.TypeID);
    }

    [Fact]
    public void Points_added_and_confirmed_change_the_figures_and_the_window_stops_at_the_free_count()
    {
        var character = Enter();
        var talent = character.Talent!;
        // The level set after entering: a confirm of nothing changed asks the server for the pools again.
        SocketInstance.Instance.SendSerialize(new tagNS_StatePoint());
        _h.Until(() => talent.m_pTermPointSour[0] == 3, "three points in each pool");
        talent.Open();
        Assert.True(talent.IsVisible());
        // The first page's first add button, pressed as the pointer does; then past the pool.
        var add = MainRoadHarness.Find(TalentTree.LayoutName).Transform.FindDeep("PointAdd_Button")!.GameObject.GetComponent<UIButton>()!;
        ((IUIEventHandler)add).OnClick();
        Assert.Equal(2, talent.m_pTermPoint[0]);
        // Only the shown tab's page takes clicks.
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(t => MainRoadHarness.Find("Checkmark" + t).ActiveInHierarchy));
        for (int i = 0; i < 4; i++) talent.OnChangeStatePoint(0);
        Assert.Equal((0, 3), (talent.m_pTermPoint[0], talent.m_pAddPointData[0]));
        Assert.Equal(("+15", "3"), (TalentTree.EffectText(0, 3), TalentTree.PointsText(0, 3)));
        talent.OnEnterClick();
        Assert.False(talent.IsVisible());
        _h.Until(() => talent.m_pAddPointDataSour[0] == 3 && talent.m_pTermPointSour[0] == 0, "the server's new allocation");
        // Level 12's 102 and three points of five.
        _h.Until(() => Text("StDamage_Label") == "117.00", "the damage with the points");

        // One past the pool, sent as a hostile client would: the server answers with the allocation as it stands.
        var cmd = new tagNS_StatePoint();
        cmd.Point[0] = 4;
        SocketInstance.Instance.SendSerialize(cmd);
        talent.m_pAddPointDataSour[0] = -1;
        _h.Until(() => talent.m_pAddPointDataSour[0] == 3, "the refusal's answer");

        // Unconfirmed edits give way to the server's figures on the next opening.
        talent.Open();
        talent.OnReastStatePoint();
        Assert.Equal((3, 0), (talent.m_pTermPoint[0], talent.m_pAddPointData[0]));
        talent.OnCloseClick();
        talent.Open();
        Assert.Equal((0, 3), (talent.m_pTermPoint[0], talent.m_pAddPointData[0]));
    }

    [Fact]
    public void The_wear_warning_shows_the_worst_worn_item()
    {
        var equip = Enter().Equipment!;
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 1;
        equip.OnEquipDrop(EEquipPos.RightHand);
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = 2;
        equip.OnEquipDrop(EEquipPos.Body);
        _h.Until(() => ItemMgr.Instance.GetCurEquip(EEquipPos.Body) is not null && ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand) is not null,
            "sword and armour worn");
        var warning = Assert.IsType<EquipRecencyFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.EquipRecencyFrame));
        Assert.False(warning.Shown);

        int id = RoleMgr.Instance.LocalPlayerID;
        var sword = ItemMgr.Instance.GetCurEquip(EEquipPos.RightHand)!;
        var armour = ItemMgr.Instance.GetCurEquip(EEquipPos.Body)!;
        void Wear(UserItem item, ushort durability) => _world.World.SendScripted(id, new tagNS_ItemAdd
        {
            Item = new UserItemData { Serial = item.SerialId, Index = (byte)item.Position, TypeID = item.TypeID, Count = 1, Durability = durability },
        }.With(ServerMessage.SM_WEARITEM));
        // The sword (100) at 29, the armour (80) at 20: the low warning of both.
        Wear(sword, 29);
        Wear(armour, 16);
        _h.Until(() => ItemMgr.Instance.GetCurEquip(EEquipPos.Body)!.Durability == 16, "the worn armour");
        Assert.Equal((true, EquipRecencyFrame.EEquipReceny.EER_RecenyLess), (warning.Shown, warning.Level));
        // The sword worn out: the worst wins, whatever the order.
        Wear(sword, 0);
        _h.Until(() => warning.Level == EquipRecencyFrame.EEquipReceny.EER_RecenyBad, "the worn-out warning");
        Assert.True(equip.Slot(EEquipPos.RightHand)!.BadSprite!.GameObject.ActiveSelf);
        Wear(sword, 100);
        Wear(armour, 80);
        _h.Until(() => !warning.Shown, "the warning gone after the repair");
    }

    [Fact]
    public void The_remote_sheet_shows_nothing_of_the_previous_player_until_the_answer_and_fills_from_it()
    {
        Enter();
        var sheet = Assert.IsType<TargetCharacterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.TargetCharacterFrame));
        const int Other = 19990;
        var link = new DevServer.World.Entities.NoClientLink();
        _world.World.PostAdmit(link, new RoleInfo { RoleId = Other, Name = "Bravo", Level = 33, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        _world.World.Post(link, new tagNS_EnterScene());
        _h.Until(() => RoleMgr.Instance.FindRole(Other, false, false) is not null, "the second player in view");

        TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = Other });
        Assert.True(sheet.IsVisible(), "the sheet open at once");
        _h.Until(() => Text("StLevel") == "33", "the other player's level");
        Assert.True(MainRoadHarness.Find(TargetCharacterFrame.LayoutName).Transform.FindDeep("bgwoman_Sprite")!.GameObject.ActiveSelf,
            "the woman's background");
        // Its model box shows one figure, the woman's.
        var figures = MainRoadHarness.Find(TargetCharacterFrame.LayoutName).GetComponentsInChildren<UISprite>(false)
            .Where(f => f.GameObject.Name == "figure_Sprite").ToList();
        Assert.Equal("figure_woman", Assert.Single(figures).SpriteName);
        // Its age (sixteen at level 1, a year more every five levels), energy grade and skills in use.
        var layout = MainRoadHarness.Find(TargetCharacterFrame.LayoutName).Transform;
        string Passive(int i) => layout.FindDeep("UsePassive" + i)!.GameObject.GetComponentInChildren<UILabel>(true)!.Text;
        Assert.Equal(("22.4", "Novice", "Arrow Shot"), (Text("StAge"), Text("StPower"), Text("StMagicName1")));
        Assert.Equal(["Toughness", "Iron Body", "Keen Eye", StringTable.Instance["MagicNameNull2"]], Enumerable.Range(0, 4).Select(Passive));

        // Asked for one the client cannot name: nothing of the previous sheet shows while (forever) waiting.
        sheet.ShowWnd(false);
        TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = 424242 });
        Assert.True(sheet.IsVisible());
        Assert.Equal(-1, sheet.m_dwCurrPlayerID);
        Assert.Equal("", Text("StLevel"));
        // A late answer for someone else is not shown; the name says the sheet was cleared.
        sheet.OnNS_GetRemoteRoleEquipInfo(new tagNS_GetRemoteRoleEquipInfo { RoleID = Other, Level = 33 });
        Assert.Equal(("", StringTable.Instance["RemoteRoleCleared"]), (Text("StLevel"), Text("StName")));
    }
}
