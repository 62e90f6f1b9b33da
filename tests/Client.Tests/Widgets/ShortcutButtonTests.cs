/*
 * Drives UIShortcutButton through its public calls and checks what it sends, shows and refuses.
 * The constructor plugs one FakeSlotServices and one FakeWorld into the static SlotServices, and
 * collects outgoing commands in _sent and centre messages in _centre. A test builds a button with
 * Button or Skill, sets the fakes' fields, triggers the button and reads those lists or the
 * button's widgets. Packet tests compare hex text, with Wire giving the bytes of the sent record
 * and Packet the expected ones. FakeWorld answers for the player, the pointer and the roles, and
 * notes calls that stop or lock movement.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.UI;
using Engine.UI;

namespace Client.Tests.Widgets;

public sealed class ShortcutButtonTests : ClientTest, IDisposable
{
    private readonly WidgetHarness _h = new();
    private readonly FakeSlotServices _s = new();
    private readonly FakeWorld _w = new();
    private readonly List<tagNetCmd> _sent = new();
    private readonly List<string> _centre = new();

    /// <summary>
    /// The services, ports and tables set here are static, so they must be in place before a button
    /// is built or triggered. SelectPriority starts at 0 so that target choice begins from a known
    /// setting, which FakeWorld reads back through GameSet.
    /// </summary>
    public ShortcutButtonTests()
    {
        SlotServices.Skills = _s; SlotServices.Items = _s; SlotServices.World = _w;
        TestPorts.Commands(_sent.Add);
        TestPorts.CenterMessages(_centre.Add);
        StringTable.Instance.DataList["Alert_Info76"] = "Only drugs go here";
        GameSet.Instance.m_vecSettings[EGameSettings.SelectPriority] = 0;
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    /// <summary>
    /// Builds a complete button from inline markup, so that label, shade and icon code has real
    /// widgets to act on. BtnType is assigned after Initialize, and one frame runs before the test
    /// gets the button. The shade's TweenFill runs from 1 to 0, so a cooldown starts fully covered
    /// and empties.
    /// </summary>
    private UIShortcutButton Button(EShortcutBtnType type = EShortcutBtnType.ESBT_Skill)
    {
        var go = _h.Build("""
            <template><object name="Shortcut1">
              <UISprite Width="48" Height="48" SpriteName="slot"/><UICollider/><UIShortcutButton/>
              <object name="Overlay"><UISprite Width="40" Height="40" Depth="1"/></object>
              <object name="shadow"><UISprite Width="48" Height="48" Depth="2" Type="Filled" FillDirection="Radial360"/><TweenFill From="1" To="0"/></object>
              <object name="key"><UILabel Width="20" Height="14" Depth="3" Text="1"/></object>
              <object name="number"><UILabel Width="30" Height="14" Depth="3"/></object>
              <object name="cooldown"><UILabel Width="40" Height="20" Depth="3"/></object>
            </object></template>
            """);
        var b = go.GetComponent<UIShortcutButton>()!;
        b.Initialize();
        b.BtnType = type;
        _h.Frames(1);
        return b;
    }

    /// <summary>
    /// Registers the skill in the fake catalogue under its type id and returns a button bound to
    /// it. ID is ten times TypeID (700 gives 7000), so code that looks up a cooldown or prototype
    /// by the wrong one of the two finds nothing. The index becomes the button's Position, which
    /// the hit packet carries.
    /// </summary>
    private UIShortcutButton Skill(int typeId, RoleMagicKind kind, RoleMagicType school, string action = "", int index = 3)
    {
        _s.Skills[typeId] = new TagSkillProto { ID = typeId, Kind = kind, MagicType = school, Action = action };
        var b = Button();
        b.ID = typeId * 10; b.TypeID = typeId; b.Position = index; b.MagicType = school; b.Action = action.Length > 0;
        return b;
    }

    /// <summary>The record's bytes as the send path writes them, the id filled from the catalogue.</summary>
    private static string Wire(tagNetCmd r)
    {
        r.WithCommand();
        // The stream's buffer has the size of the largest packet, so only the first Length bytes
        // belong to the record.
        var s = new InputStream(ProtocolConstants.MaxPacketSize);
        Assert.True(BinarySerialize.Serialize(s, (object)r));
        return Convert.ToHexString(s.Buffer[..s.Length]);
    }

    /// <summary>
    /// Expected packet as hex: fourteen zero header bytes, the command id as two bytes with the low
    /// one first, then the body. Command 19 becomes "1300". Spaces are only for reading and are
    /// removed, because Wire returns none.
    /// </summary>
    private static string Packet(int command, string body) =>
        ("0000 00000000 00 00 00000000 0000" + Convert.ToHexString([(byte)command, (byte)(command >> 8)]) + body).Replace(" ", "");

    [Fact]
    public void An_attack_skill_sends_the_double_click_with_the_ground_point_as_integers()
    {
        var b = Skill(700, RoleMagicKind.Attack, RoleMagicType.MAGICTYPE_FENCING);
        _w.Pointed = 10010;
        _w.Ground = new Vector3(12.7f, -3.2f, 100.9f);
        Assert.True(b.InvokeGameEvent());
        var cmd = Assert.Single(_sent);
        // Integers are little-endian: 1A270000 is 0x271A, the pointed role 10010, and the leading
        // 03 is the default index. The ground point loses its fractions toward zero, so 12.7, -3.2
        // and 100.9 become 12, -3 (FDFFFFFF) and 100; rounding down would have given -4.
        Assert.Equal(Packet(19, "03000000 1A270000 10 00000000 0C000000 FDFFFFFF 64000000"), Wire(cmd));
    }

    [Fact]
    public void Other_kinds_send_the_hit_with_the_shortcut_index_and_the_point()
    {
        var b = Skill(701, RoleMagicKind.FarAttack, RoleMagicType.MAGICTYPE_SPEARING, index: 5);
        // With nobody under the pointer the id must come from GetNextTarget, here 10020, which is
        // 24270000 in the packet.
        _w.Pointed = -1; _w.Next = 10020;
        _w.Ground = new Vector3(1.5f, 0, -1);
        b.InvokeGameEvent();
        // Unlike the attack packet, this one keeps the point as floats: 0000C03F is 1.5 and
        // 000080BF is -1. The first field is the shortcut index 5.
        Assert.Equal(Packet(13, "05000000 24270000 0000C03F 00000000 000080BF"), Wire(Assert.Single(_sent)));
    }

    [Fact]
    public void A_sitting_player_using_a_skill_with_an_action_only_stands_up()
    {
        // The action name matters here: Skill sets b.Action only when it is not empty, and the
        // case under test is a skill that has one. The press returns false and its single packet
        // is command 17, not the skill's own 19.
        var b = Skill(702, RoleMagicKind.Attack, RoleMagicType.MAGICTYPE_FENCING, action: "slash");
        _w.Sitting = true;
        Assert.False(b.InvokeGameEvent());
        Assert.Equal(Packet(17, "71000000"), Wire(Assert.Single(_sent)));
    }

    /// <summary>
    /// The bound is strict: 300 ticks after Running2StrengthTick movement stays free, and 301 locks
    /// it and cancels the held mouse button. The hit goes out in both cases.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void A_running_skill_locks_movement_only_after_the_delay(int since, bool locked)
    {
        var b = Skill(703, RoleMagicKind.Running, RoleMagicType.MAGICTYPE_RUNNING);
        _s.Running2StrengthTick = Tools.RunTicks - since;
        _w.Position = new Vector3(10, 0, 20);
        _w.Face = new Vector3(0, 0, 5);
        b.InvokeGameEvent();
        Assert.Equal(locked, _w.Locked);
        Assert.Equal(locked, _w.MouseCancelled);
        var hit = Assert.IsType<tagNC_Hit>(Assert.Single(_sent));
        // The facing (0, 0, 5) is reduced to unit length before use: the point lies 2.1 ahead of
        // the player, so z is 20 + 2.1 = 22.1 whatever the length of the facing.
        Assert.Equal((10f, 0f, 22.1f), (hit.ClickedPos.x, hit.ClickedPos.y, hit.ClickedPos.z));
    }

    [Fact]
    public void A_running_skill_without_a_facing_lands_on_the_player()
    {
        var b = Skill(703, RoleMagicKind.Running, RoleMagicType.MAGICTYPE_RUNNING);
        _w.Position = new Vector3(3, 4, 5);
        // A facing this short has no usable direction, so the 2.1 step ahead is left out and the
        // player's own position is sent.
        _w.Face = new Vector3(0, 0.000001f, 0);
        b.InvokeGameEvent();
        var hit = (tagNC_Hit)_sent[0];
        Assert.Equal((3f, 4f, 5f), (hit.ClickedPos.x, hit.ClickedPos.y, hit.ClickedPos.z));
    }

    /// <summary>
    /// Each row fixes one branch of the target choice. Id 9 is what GetNextTarget answers, 33 is
    /// the one role that RoleExists confirms and 44 is a role that is gone; -1 stands for nobody,
    /// both as input and as the id sent.
    /// </summary>
    public static TheoryData<string, RoleMagicType, bool, int, bool, int, int> Targets => new()
    {
        // case, school, vip, pointed, priority setting, current attack target, expected
        { "default: the role under the pointer", RoleMagicType.MAGICTYPE_FENCING, false, 5, false, -1, 5 },
        { "default: else the next target for anyone", RoleMagicType.MAGICTYPE_FENCING, false, -1, false, -1, 9 },
        { "bowing: nobody pointed, not a VIP", RoleMagicType.MAGICTYPE_BOWING, false, -1, false, -1, -1 },
        { "bowing: nobody pointed, a VIP cycles", RoleMagicType.MAGICTYPE_BOWING, true, -1, false, -1, 9 },
        { "wind: the current attack target first", RoleMagicType.MAGICTYPE_WIND, false, 5, false, 33, 33 },
        { "wind: a vanished attack target is dropped", RoleMagicType.MAGICTYPE_WIND, false, 5, false, 44, 5 },
        { "fingering: the setting prefers the pointer", RoleMagicType.MAGICTYPE_FINGERING, false, 5, true, 33, 5 },
        { "fingering: nobody pointed, not a VIP", RoleMagicType.MAGICTYPE_FINGERING, false, -1, false, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Target_choice_by_school(string what, RoleMagicType school, bool vip, int pointed, bool priority, int current, int expected)
    {
        var b = Skill(704, RoleMagicKind.FarAttack, school);
        _w.Vip = vip; _w.Pointed = pointed; _w.Next = 9; _w.CurAttackTarget = current;
        // Only 33 is live. An attack target of 44 therefore fails RoleExists, and the choice falls
        // through to the pointer.
        _w.Live.Add(33);
        GameSet.Instance.m_vecSettings[EGameSettings.SelectPriority] = priority ? 1 : 0;
        b.InvokeGameEvent();
        Assert.True(expected == ((tagNC_Hit)_sent[0]).ClickedId, what);
        // The stale target must also be cleared in the world, not just passed over for this one
        // shot.
        if (current == 44) Assert.Equal(-1, _w.CurAttackTarget);
    }

    [Fact]
    public void A_bowing_skill_shoots_the_closed_door_with_the_smallest_serial_whatever_is_pointed()
    {
        var b = Skill(705, RoleMagicKind.FarAttack, RoleMagicType.MAGICTYPE_BOWING);
        _w.Pointed = 5;
        // A role qualifies when it is dynamic, has bit 8 in its creature kind and has door state
        // 0. The second entry has kind 8 | 1 to show that the bit is tested rather than the whole
        // value. Of the two that qualify, serial 12 beats 40 although it comes later in the list.
        _w.Roles.AddRange([
            new SlotRole(ID: 10041, SerializeID: 40, IsDynamic: true, CreatureKind: 8, DoorState: 0),
            new SlotRole(10011, 12, true, 8 | 1, 0),
            new SlotRole(10001, 10000, true, 8, 0),  // serial 10000 is never chosen
            new SlotRole(10051, 3, true, 8, 2),      // open
            new SlotRole(10061, 2, true, 4, 0),      // not a door
            new SlotRole(20, 1, false, 8, 0),        // a player
        ]);
        b.InvokeGameEvent();
        Assert.Equal(10011, ((tagNC_Hit)_sent[0]).ClickedId);
        Assert.True(_w.Stopped);

        _sent.Clear();
        // Takes out both eligible doors. Serial 10000 is then the only closed door left, and since
        // it is not accepted the shot goes to the pointed role 5.
        _w.Roles.RemoveRange(0, 2);
        b.InvokeGameEvent();
        Assert.Equal(5, ((tagNC_Hit)_sent[0]).ClickedId);
    }

    [Fact]
    public void Nothing_is_sent_for_an_unlearned_skill_or_without_the_world()
    {
        var b = Skill(706, RoleMagicKind.Attack, RoleMagicType.MAGICTYPE_FENCING);
        // Three ways to be stopped: a type id missing from the catalogue, a world that is not
        // ready, and no world at all. The last must be handled without a null dereference.
        b.OnUseSkill(999, 1);
        _w.Ready = false;
        b.OnUseSkill(706, 1);
        SlotServices.World = null;
        b.OnUseSkill(706, 1);
        var other = Button(EShortcutBtnType.ESBT_PetSkill);
        // A pet skill button reports true although it sends no command, so the result is no proof
        // that something went out.
        Assert.True(other.InvokeGameEvent());
        Assert.Empty(_sent);
    }

    /// <summary>
    /// The label changes to "999+" from 999 on, while Count keeps the real number. Zero and below
    /// hide the label, but NeedViewCount makes a zero visible.
    /// </summary>
    [Theory]
    [InlineData(998, false, "998", true)]
    [InlineData(999, false, "999+", true)]
    [InlineData(5000, false, "999+", true)]
    [InlineData(1, false, "1", true)]
    [InlineData(0, false, "", false)]
    [InlineData(-2, false, "", false)]
    [InlineData(0, true, "0", true)]
    public void Count_label(int count, bool needView, string text, bool shown)
    {
        var b = Button(EShortcutBtnType.ESBT_Item);
        b.NeedViewCount = needView;
        b.Count = count;
        Assert.Equal(count, b.Count);
        Assert.Equal(text, b.ItemNum!.Text);
        Assert.Equal(shown, b.ItemNum.GameObject.ActiveSelf);
    }

    [Fact]
    public void Cooldown_shows_text_and_shade_disables_the_button_and_the_next_render_after_it_restores()
    {
        var b = Skill(707, RoleMagicKind.Attack, RoleMagicType.MAGICTYPE_FENCING);
        Assert.False(b.CoolNum!.GameObject.ActiveSelf);
        // Cooldowns are in milliseconds and keyed by the button's ID, not its TypeID. The tween's
        // duration is in seconds, hence 1.5 below.
        _s.SkillCd[b.ID] = 1500;
        b.DrawSkillCDEffect();
        Assert.True(b.CoolNum.GameObject.ActiveSelf);
        Assert.True(b.m_TweenFill!.GameObject.ActiveSelf);
        Assert.Equal(1.5f, b.m_TweenFill.Duration);
        Assert.False(b.Enabled);
        // DrawSkillCDEffect starts the shade; Render is what refreshes the remaining time and the
        // usable flag. For 1500 ms the text is "2", so the started second is not cut off.
        b.Render();
        Assert.False(b.GetCanUse());
        Assert.Equal("2", b.CoolNum.Text);

        _h.Run(700);
        // After 700 of 1500 ms the fill should be about 1 - 700 / 1500 = 0.53. The range leaves
        // room for time advancing in whole frames.
        var fill = b.m_TweenFill.GetComponent<UISprite>()!.FillAmount;
        Assert.InRange(fill, 0.45f, 0.6f); // the shade sweeps down over the cooldown

        // A negative remainder counts as finished: the next Render alone must undo the text, the
        // shade and the disabled state.
        _s.SkillCd[b.ID] = -10;
        b.Render();
        Assert.True(b.GetCanUse());
        Assert.False(b.CoolNum.GameObject.ActiveSelf);
        Assert.False(b.m_TweenFill.GameObject.ActiveSelf);
        Assert.True(b.Enabled);

        // An infinite cooldown has no number to show, so the text must come out empty rather than
        // as a converted infinity.
        _s.SkillCd[b.ID] = float.PositiveInfinity;
        b.Render();
        Assert.Equal("", b.CoolNum.Text);

        b.ID = -1;
        // Hidden by hand first, so the last check proves that an unbound button (ID -1) does not
        // switch the shade on.
        b.m_TweenFill.GameObject.SetActive(false);
        b.DrawSkillCDEffect();
        Assert.False(b.m_TweenFill.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_drug_slot_binds_only_drugs_and_uses_them_through_the_item_window()
    {
        var b = Button(EShortcutBtnType.ESBT_Item);
        _s.Icons[1301] = "icon_potion";
        // Arguments are kind, type id, bag position and count. The second item is of kind
        // COLORDRUG, close to a drug but still refused by the slot.
        _s.Bag.Add(new SlotItem(EItemKind.DRUG, 1301, 6, 25));
        _s.Bag.Add(new SlotItem(EItemKind.COLORDRUG, 1400, 7, 3));
        var set = new List<int>(); var used = new List<(EItemConType, short, int)>();
        CallBack<tagSetShortcutDrugEvent> onSet = e => set.Add(e.ItemTypeID);
        CallBack<tagClickItemEvent> onUse = e => used.Add((e.eType, e.Index, e.TypeID));
        // TGameMessage is static and outlives the test, so the finally block must remove these
        // same delegates even when an assertion fails.
        TGameMessage.AddListener(GameEventType.ShortcutSetDrug, onSet);
        TGameMessage.AddListener(GameEventType.ShortcutUseDrug, onUse);
        try
        {

            // A refused item gives the centre message and leaves the slot unbound, with type 0 and
            // position -1.
            b.SetItemData(7);
            Assert.Equal(new[] { "Only drugs go here" }, _centre);
            Assert.Equal((0, -1), (b.TypeID, b.Position));
            b.SetItemData(6);
            Assert.Equal((1301, 6, 25, true), (b.TypeID, b.Position, b.Count, b.Clickable));
            Assert.Equal("icon_potion", b.IcnoSprite!.SpriteName);
            // The slot asks for the icon with 255 in place of a sex.
            Assert.Equal((1301, (byte)255), _s.LastIconAsk);
            Assert.Equal(new[] { 1301 }, set);

            Assert.True(b.InvokeGameEvent());
            Assert.Equal(new[] { (EItemConType.Bag, (short)6, 1301) }, used);

            var again = Button(EShortcutBtnType.ESBT_Item);
            // Binding by type looks the item up in the bag itself: 1400 is refused without
            // changing the slot, and 1301 picks up position 6 and count 25.
            again.SetItemDurgData(1400);
            Assert.Equal(0, again.TypeID);
            again.SetItemDurgData(1301);
            Assert.Equal((1301, 6, 25), (again.TypeID, again.Position, again.Count));
            Assert.Single(set); // binding by type announces nothing

            // With the bag empty and the count zeroed through the field, Render must work out for
            // itself that the drug can no longer be used.
            _s.Bag.Clear();
            again.m_Count = 0;
            again.Render();
            Assert.False(again.GetCanUse());
        }
        finally
        {
            TGameMessage.RemoveListener(GameEventType.ShortcutSetDrug, onSet);
            TGameMessage.RemoveListener(GameEventType.ShortcutUseDrug, onUse);
        }
    }

    [Fact]
    public void Clickable_dims_the_disabled_look_and_keeps_the_skill_icon()
    {
        var b = Button();
        b.Icon = "icon_fire";
        Assert.Equal("icon_fire", b.NormalSprite);
        b.Clickable = false;
        Assert.False(b.IsEnabled);
        // Disabling halves the alpha of the disabled colour and enabling restores it to 1. The
        // skill's icon must survive both changes, which the sprite check below confirms.
        Assert.Equal(0.5f, b.DisabledColor.A);
        b.Clickable = true;
        Assert.True(b.IsEnabled);
        Assert.Equal(1f, b.DisabledColor.A);
        Assert.Equal("icon_fire", b.GameObject.GetComponent<UISprite>()!.SpriteName);
        b.SetKeyBar("F1"); b.SetDIKBar(0xABCDu);
        Assert.Equal(("F1", 0xABCDu), (b.GetKeyBar(), b.GetDIKBar()));
    }
}

internal sealed class FakeWorld : IActionSlotWorld
{
    public bool Ready = true, Sitting, Vip, Locked, Stopped, MouseCancelled;
    public int Pointed = -1, Next = -1;
    public Vector3 Ground, Position, Face;
    public readonly HashSet<int> Live = new();
    public readonly List<SlotRole> Roles = new();

    public bool IsReady => Ready;
    public bool IsSitDownState => Sitting;
    public bool IsVip => Vip;
    public Vector3 LocalPlayerPosition => Position;
    public Vector3 LocalPlayerFace => Face;
    public void LockMove() => Locked = true;
    public void StopMove() => Stopped = true;
    public void CancelMouseDownState() => MouseCancelled = true;
    public Vector3 GetActualTrnMousePoint() => Ground;
    public int GetCurMousePointRoleID() => Pointed;
    public int GetNextTarget() => Next;
    /// <summary>
    /// Writable because the button itself resets it to -1 when the target no longer exists.
    /// </summary>
    public int CurAttackTarget { get; set; } = -1;
    public bool RoleExists(int roleId) => Live.Contains(roleId);
    // The stored setting, as the world's answers it.
    public bool SelectPriority => GameSet.Instance.GetBool(EGameSettings.SelectPriority);
    /// <summary>
    /// Empties the caller's list first, so a reused list does not keep roles from an earlier call.
    /// </summary>
    public void GetRoles(List<SlotRole> into) { into.Clear(); into.AddRange(Roles); }
}
