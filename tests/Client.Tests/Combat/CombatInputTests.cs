/*
 * Runs one CombatEventCreater with no server and no models, and checks what it makes of input. The
 * constructor builds a local player whose state machine holds probe states, and points the input
 * layer's outlets at lists: events for the player go to _toLp, commands to _sent, notices to
 * _notices. Tests then broadcast a pick through TGameMessage or call a hotkey's callback through
 * Press, and call Update where a frame has to pass. Took turns the player's events into one line
 * of text and empties that list; _sent and _notices are cleared by the tests themselves.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.Roles;
using Client.Skill;
using Client.Tests.Common;
using Engine.Inputs;

namespace Client.Tests.Combat;

/// <summary>
/// The combat input layer: picks, the hotkeys, the target cycle and pick-ups become what the local
/// player's machine receives (seen by a probe handler) and the commands sent.
/// </summary>
public sealed class CombatInputTests : ClientTest, IDisposable
{
    /// <summary>
    /// The local player's role id; the "self ctrl" row of Picks spells it out as 100.
    /// </summary>
    private const int Local = 100;
    private readonly LocalPlayer _lp;
    private readonly CombatEventCreater _input = new();
    private readonly List<tagGameEvent> _toLp = [];
    private readonly List<tagNetCmd> _sent = [];
    /// <summary>
    /// Takes the text of both notice sinks, so an empty list means that neither was used.
    /// </summary>
    private readonly List<string> _notices = [];

    /// <summary>A creature in view (no model in these tests), with the events it is handed.</summary>
    private sealed class Creature : NPC
    {
        /// <summary>
        /// Backs isVisible, so a test can hide a creature that has no model to be drawn.
        /// </summary>
        public bool Shown = true;
        /// <summary>
        /// Counts selection events; other events handed to the creature are dropped, as the
        /// override does not call the base.
        /// </summary>
        public int Selected;
        public override bool isVisible { get => Shown; set => Shown = value; }
        public override void OnGameEvent(tagGameEvent evt) { if (evt is tagTargetSelectEvent) Selected++; }
    }

    /// <summary>
    /// Shares its list with the test: what the machine hands to its handlers lands in _toLp in
    /// order of arrival.
    /// </summary>
    private sealed class Recorder(List<tagGameEvent> seen) : NetCmdHandler_LP
    {
        public override void OnGameEvent(tagGameEvent pEvent) => seen.Add(pEvent);
    }

    /// <summary>
    /// Ground items with scripted answers. Calls logs searches and pick-ups in order; Known maps an
    /// item id to whether the player may take it.
    /// </summary>
    private sealed class Items : IGroundItemSource
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// The answer to each search, whatever the position and range; -1 stands for nothing found.
        /// </summary>
        public int Nearest = -1;
        public readonly Dictionary<int, bool> Known = [];
        public int GetNearestCanPickUpItem(Vector3 pos, float range, bool listFilter) { Calls.Add($"nearest {range} {listFilter}"); return Nearest; }
        public void PickUpItem(int serial) => Calls.Add($"pick {serial}");
        public bool FindItem(int id) => Known.ContainsKey(id);
        /// <summary>
        /// Throws for an unknown id, so the input layer has to ask FindItem first; the click on
        /// item 9 relies on that.
        /// </summary>
        public bool CanPickUp(int id) => Known[id];
    }

    /// <summary>
    /// Order matters here: the role manager creates the local player, and the machine's Initialize
    /// must fill the state maps before their entries can be swapped for probes.
    /// </summary>
    public CombatInputTests()
    {
        // Starts the clock at 10 seconds; later times in the tests, such as the attack wait until
        // 11, are measured against it.
        EngineClock.Set(10, 1f / 30f);
        // The keys are told apart by their texts, so the sample's texts are needed.
        var texts = System.Xml.Linq.XDocument.Load(Path.Combine(Resource.TempData.RepoRoot(), "content", "local", "zhCN", "entry", "string_table.xml"));
        foreach (var item in texts.Root!.Elements("item")) StringTable.Instance.DataList[(string)item.Attribute("name")!] = (string)item.Attribute("value")!;
        RoleMgr.Instance.Initialize();
        _lp = RoleMgr.Instance.LocalPlayer!;
        _lp.ID = Local;
        _lp.m_bAttributeInited = true;
        _lp.m_FSM = new FSM_LP(_lp);
        _lp.m_FSM.Initialize();
        // The real states are replaced under the same keys, so entering one runs a probe instead.
        // ToArray copies the keys first, so the loop does not walk the map it writes to.
        foreach (var s in _lp.m_FSM.m_lowerStates.Keys.ToArray()) _lp.m_FSM.m_lowerStates[s] = new LowerProbe(new FsmLog(), s.ToString());
        foreach (var s in _lp.m_FSM.m_upperStates.Keys.ToArray())
            _lp.m_FSM.m_upperStates[s] = s == EUpperState.Dead ? new DeadProbe(new FsmLog()) : new UpperProbe(new FsmLog(), s.ToString());
        _lp.m_FSM.m_netCmdHandlers.Add(new Recorder(_toLp));
        // Type 1000 and level 2 are the normal attack, and come back as the "1000:2" in the
        // expected attack texts.
        SkillMgr.Instance.NormalTypeID = 1000;
        SkillMgr.Instance.NormalLevel = 2;
        CombatSysUtil.Instance.TakeSink = (text, _) => _notices.Add(text);
        CombatSysUtil.Instance.SystemSink = _notices.Add;
        _input.Send = _sent.Add;
        _input.Initialize();
    }

    /// <summary>
    /// TGameMessage is static, so without Destroy this input layer would go on listening after its
    /// test.
    /// </summary>
    public void Dispose() => _input.Destroy();

    /// <summary>
    /// Puts a creature on the x axis and into the role map, with its attributes marked as received
    /// so that it counts as a target by default. The setup runs before it is added. Type 555 shows
    /// up in the expected "talk:10013:555".
    /// </summary>
    private Creature AddCreature(int id, float distance, Action<Creature>? setup = null)
    {
        var c = new Creature { ID = id, m_bGetAttribute = true, m_TypeID = 555, Position = new Vector3(distance, 0, 0) };
        setup?.Invoke(c);
        RoleMgr.Instance.m_roleMap[id] = c;
        return c;
    }

    /// <summary>
    /// Finds the key's row by its text and calls the callback directly, with no key state involved.
    /// That would also work on a disabled row, hence the check of bEnable first.
    /// </summary>
    private void Press(uint id)
    {
        var (_, desc, _) = CombatEventCreater.Hotkeys.First(h => h.Id == id);
        var row = GameInputMap.Instance.Find(StringTable.Instance[desc])!;
        Assert.True(row.bEnable);
        row.pfn!(row.dwID, true);
    }

    /// <summary>
    /// Gives the events since the last call, oldest first and separated by spaces; an empty string
    /// means none came. Types without a format of their own appear by type name, so an unexpected
    /// event breaks the comparison. An attack with bSend off would end in a bare colon, as in
    /// "attack:10011:1000:2:".
    /// </summary>
    private string Took()
    {
        var s = string.Join(" ", _toLp.Select(e => e switch
        {
            tagUseSkillEvent u => $"attack:{u.TargetRoleID}:{u.SkillID}:{u.Level}:{(u.bSend ? "send" : "")}{(u.bRetaliateGuard ? ":guard" : "")}",
            tagTalkNPCEvent t => $"talk:{t.NPCID}:{t.NpcTypeID}",
            tagMouseMoveEvent m => $"walk:{m.end.X}",
            tagPickupItemEvent p => $"pickup:{p.nItemID}",
            _ => e.GetType().Name,
        }));
        _toLp.Clear();
        return s;
    }

    [Fact]
    public void Tab_cycles_the_attackable_monsters_by_distance_and_each_pick_attacks()
    {
        // Monster ids end in 1; NPCs in 3.
        AddCreature(10021, 10);
        AddCreature(10011, 5);
        AddCreature(10031, 15);
        // The dead, the hidden and the attribute-less monster, and the NPC below, all stand nearer
        // than 5, so any of them wrongly let in would be picked first.
        AddCreature(10041, 2, c => c.m_bNSDead = true);
        AddCreature(10051, 3, c => c.Shown = false);
        AddCreature(10061, 4, c => c.m_bGetAttribute = false);
        AddCreature(10013, 1);
        // This one is in the dead list but not in the role map, and must stay out of the cycle
        // too.
        RoleMgr.Instance.m_listDeadCreature.Add(new Creature { ID = 10071, m_bGetAttribute = true });

        var picked = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Press(CombatEventCreater.KeySwitchTarget);
            picked.Add(_input.GetCurTargetID());
        }
        // Distances 5, 10 and 15 give this order, though 10021 was added first; the fourth press
        // wraps round to the nearest.
        Assert.Equal([10011, 10021, 10031, 10011], picked);
        Assert.Equal("attack:10011:1000:2:send attack:10021:1000:2:send attack:10031:1000:2:send attack:10011:1000:2:send", Took());
        // Selected by the first and the fourth press.
        Assert.Equal(2, ((Creature)RoleMgr.Instance.m_roleMap[10011]).Selected);

        // With one monster, already selected, Tab does nothing.
        foreach (var id in new[] { 10021, 10031 }) RoleMgr.Instance.m_roleMap.Remove(id);
        // Here -1 means no other target to go to; the press that follows leaves the current
        // selection in place.
        Assert.Equal(-1, _input.GetNextTarget());
        Press(CombatEventCreater.KeySwitchTarget);
        Assert.Equal(("", 10011), (Took(), _input.GetCurTargetID()));
    }

    /// <summary>
    /// The first word of a pick names the kind of role, and the words after it are flags that the
    /// test looks up. An empty expectation means the pick selects without any action.
    /// </summary>
    public static TheoryData<string, string> Picks => new()
    {
        // what is picked => what the local player receives
        { "npc", "talk:10013:555" },
        { "npc boHit", "attack:10013:1000:2:send" },
        { "npc stunned", "" },
        { "monster guard", "attack:10011:1000:2:send:guard" },
        { "stone", "attack:10014:1000:2:send" },
        { "trap", "" },
        { "player", "" },
        { "player ctrl", "attack:200:1000:2:send" },
        { "player direct", "attack:200:1000:2:send" },
        // The local player is selected like any role: it is handed the selection too.
        { "self ctrl", "attack:100:1000:2:send tagTargetSelectEvent" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_pick_talks_attacks_or_only_selects_and_then_selects(string pick, string expected)
    {
        var flags = pick.Split(' ');
        int id = flags[0] switch { "npc" => 10013, "monster" => 10011, "stone" => 10014, "trap" => 10017, "player" => 200, _ => Local };
        // AddCreature enters its creature in the role map at once; another player is entered by
        // the line after, and the local player is left as the constructor made him.
        Role role = id == Local ? _lp
            : flags[0] == "player" ? new Player { ID = id }
            : AddCreature(id, 3, c => c.m_pProto = new tagCreatureProto { boHit = flags.Contains("boHit") });
        if (role is Player { ID: not Local } p) RoleMgr.Instance.m_roleMap[id] = p;
        if (flags.Contains("stunned")) _lp.SetState(TActionState.as_stun);
        if (flags.Contains("direct")) _lp.PersonalSet.SetPersonalState(TPersonalState.bDirectAttack);

        var e = new tagRolePickEvent
        {
            eType = Client.Message.EWorldPickType.EWPT_LClick, RoleID = id, bUseCtrl = flags.Contains("ctrl"), bRetaliateGuard = flags.Contains("guard"),
        };
        TGameMessage.Broadcast(GameEventType.RolePickEvent, e);

        Assert.Equal(expected, Took());
        // Holds for each row, also where the stun or the kind of role allowed no action: selecting
        // does not depend on acting.
        Assert.Equal(id, _input.GetCurTargetID());
        if (role is Creature c) Assert.Equal(1, c.Selected);
        // The direct-attack setting is written back into the broadcast event itself, as if Ctrl
        // had been held.
        if (flags.Contains("direct")) Assert.True(e.bUseCtrl);
    }

    [Fact]
    public void Unknown_ids_stay_selected_until_the_next_frame_and_a_dead_npc_target_is_dropped()
    {
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = 10091 });
        Assert.Equal(10091, _input.GetCurTargetID());
        // The pick takes the id unchecked; it is Update that looks for the role and falls back to
        // -1, no target.
        _input.Update();
        Assert.Equal(-1, _input.GetCurTargetID());

        var npc = AddCreature(10013, 3);
        var monster = AddCreature(10011, 3);
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = 10011 });
        monster.m_bNSDead = true;
        _input.Update();
        Assert.Equal(10011, _input.GetCurTargetID()); // a dead monster stays selected while it is in view
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = 10013 });
        npc.m_bNSDead = true;
        _input.Update();
        Assert.Equal(-1, _input.GetCurTargetID());

        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = 10011 });
        // A pick of -1 clears the target at once, without waiting for Update.
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = -1 });
        Assert.Equal(-1, _input.GetCurTargetID());
    }

    /// <summary>
    /// In these rows the key's type follows the index and not the kind: index 102 asks for 3019
    /// under both kind 2 and kind 10. Without the key, kind 2 does nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, "attack")]
    [InlineData(2, 102, true, "drag 3019")]
    [InlineData(2, 621, true, "drag 3032")]
    [InlineData(2, 102, false, "")]
    [InlineData(10, 308, false, "hit")]
    [InlineData(10, 102, true, "drag 3019")]
    [InlineData(8, 300, false, "")]
    public void A_door_is_attacked_opened_with_a_key_or_hit_by_its_record(int kind, int index, bool haveKey, string expected)
    {
        const int DoorID = 10015;
        var door = new DynamicDoor { ID = DoorID, m_pProto = new tagCreatureProto { Kind = kind, Index = index } };
        RoleMgr.Instance.m_roleMap[DoorID] = door;
        // The bag hands out whatever type it is asked for, so the number after "drag" is the input
        // layer's own choice of key. The 4 must come back as the command's Sourkey.
        _input.FindBagItemOfType = type => haveKey ? new BagItem(type, 4) : null;

        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = DoorID });

        var got = Took().StartsWith("attack:10015", StringComparison.Ordinal) ? "attack" : "";
        foreach (var cmd in _sent)
        {
            // Each command adds to the same text as the attack, so doing two things at once fails
            // the row, and an unforeseen command shows as "?".
            got += cmd switch
            {
                tagNC_DragDrop d when d.PacketCommand == (short)ClientMessage.CM_DRAGDROP && d.SourWindow == WindowClass.WINDOW_ITEMS
                    && d.DestWindow == WindowClass.WINDOW_SCREEN && d.Sourkey == 4 => $"drag {d.SourId}",
                tagNC_Hit h when h.PacketCommand == (short)ClientMessage.CM_HIT && h.MagicKey == 2 && h.ClickedId == DoorID => "hit",
                _ => "?",
            };
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_hotkeys_are_registered_in_order_send_style_actions_and_come_back_after_re_entry()
    {
        var rows = GameInputMap.Instance.Rows.Where(r => r.dwID is >= 5 and <= 10).Select(r => (r.dwID, r.dwKey, r.bShow, r.bEnableInEdit)).ToArray();
        Assert.Equal([(5u, KeyCode.BackQuote, true, false), (6u, KeyCode.Tab, true, false), (7u, KeyCode.F2, true, false),
            (8u, KeyCode.F3, true, false), (9u, KeyCode.F4, true, false), (10u, KeyCode.End, true, false)], rows);

        Press(CombatEventCreater.KeyCombat);
        Press(CombatEventCreater.KeySitdown);
        Press(CombatEventCreater.KeySalute);
        // Three presses but two commands: one of these keys sends no style action here.
        Assert.Equal([113, 114], _sent.Cast<tagNC_RoleStyleAction>().Select(c => c.ActionID));
        Assert.All(_sent, c => Assert.Equal((short)ClientMessage.CM_KEYDOWN, c.PacketCommand));

        // Leaving the world disables the keys and stops the listening; coming back, a press acts once.
        _input.Destroy();
        // Destroy leaves the rows in the input map and just switches them off, which is why Find
        // still returns them.
        Assert.All(CombatEventCreater.Hotkeys, h => Assert.False(GameInputMap.Instance.Find(StringTable.Instance[h.Desc])!.bEnable));
        AddCreature(10011, 5);
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { RoleID = 10011 });
        Assert.Equal(("", -1), (Took(), _input.GetCurTargetID()));
        _input.Initialize();
        _sent.Clear();
        Press(CombatEventCreater.KeyCombat);
        Press(CombatEventCreater.KeySwitchTarget);
        // A second Initialize must not leave two callbacks or listeners behind, or this press
        // would send twice; the row count at the end checks the same for the table.
        Assert.Single(_sent);
        Assert.Equal("attack:10011:1000:2:send", Took());
        Assert.Equal(6, GameInputMap.Instance.Rows.Count(r => r.dwID is >= 5 and <= 10));
    }

    [Fact]
    public void The_automatic_fight_key_switches_the_setting_and_tells_the_server()
    {
        int personal = 0, hands = 0;
        CallBack<tagGameEvent> onPersonal = _ => personal++, onHands = _ => hands++;
        TGameMessage.AddListener(GameEventType.PersonalSet, onPersonal);
        TGameMessage.AddListener(GameEventType.AutoHandState, onHands);
        try
        {
            // Turned on beforehand to show that the command carries the whole set of settings: its
            // bit 4 stays in both clicks, while the key flips bit 5, giving 48 and then 16.
            _lp.PersonalSet.SetPersonalState(TPersonalState.bAutoTakeDrop);
            Press(CombatEventCreater.KeyAutoFight);
            Press(CombatEventCreater.KeyAutoFight);
            var clicks = _sent.Cast<tagNC_Click>().Select(c => (c.PacketCommand, c.Window, c.Key, c.ClickedId)).ToArray();
            short click = (short)ClientMessage.CM_CLICK;
            Assert.Equal([(click, WindowClass.WINDOW_PERSONALSET, (1 << 4) | (1 << 5), 0), (click, WindowClass.WINDOW_PERSONALSET, 1 << 4, 0)], clicks);
            Assert.Equal([StringTable.Instance["AutoFightOpen"], StringTable.Instance["AutoFightClose"]], _notices);
            // Guards the comparison above, which would also pass if both texts were missing and
            // came back empty.
            Assert.NotEqual("", _notices[0]);
            Assert.Equal((2, 2), (personal, hands));

            // Limited and no VIP: switching on does nothing at all; switching off still works.
            _sent.Clear();
            _notices.Clear();
            _lp.LimitAutoFight = true;
            Press(CombatEventCreater.KeyAutoFight);
            // The count still at 2 shows that the refused press did not broadcast a settings
            // change either.
            Assert.Equal((0, 0, false, 2), (_sent.Count, _notices.Count, _lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate), personal));
            // Sets the state directly, past the limit that the key obeys, so that there is
            // something to switch off.
            _lp.PersonalSet.SetPersonalState(TPersonalState.bAutoRetaliate);
            Press(CombatEventCreater.KeyAutoFight);
            Assert.False(_lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate));
            Assert.Single(_sent);
        }
        finally
        {
            TGameMessage.RemoveListener(GameEventType.PersonalSet, onPersonal);
            TGameMessage.RemoveListener(GameEventType.AutoHandState, onHands);
        }
    }

    [Fact]
    public void Pick_ups_by_key_by_click_and_automatically()
    {
        var items = new Items { Known = { [7] = true, [8] = false } };
        _lp.Pickup_Radius = 3;

        // No items known: the key shows the not-found notice.
        Press(CombatEventCreater.KeyPick);
        Assert.Equal([StringTable.Instance["PickGroundItemErrNotFindItem"]], _notices);
        _input.GroundItems = items;
        items.Nearest = 42;
        Press(CombatEventCreater.KeyPick);
        // The key searches twice the pick-up radius, 2 x 3 = 6, without the list filter; the
        // automatic search further down uses the plain 3 with the filter.
        Assert.Equal(["nearest 6 False", "pick 42"], items.Calls);

        // A click: someone else's item shows a notice; one's own is handed to the player.
        _notices.Clear();
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick, new tagGroundItemPickEvent { GroundItemID = 8 });
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick, new tagGroundItemPickEvent { GroundItemID = 7 });
        // Item 9 is unknown to the source: it gives neither a notice nor an event.
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick, new tagGroundItemPickEvent { GroundItemID = 9 });
        Assert.Equal([StringTable.Instance["PickGroundItemErrBelongToYou"]], _notices);
        Assert.Equal("pickup:7", Took());

        // Automatically: only with the setting on, at most every 250 ms, whether or not anything is taken.
        items.Calls.Clear();
        EngineClock.Set(20, 1f / 30f);
        _input.Update();
        Assert.Empty(items.Calls);
        _lp.PersonalSet.SetPersonalState(TPersonalState.bAutoTakeDrop);
        EngineClock.Set(20.25, 1f / 30f);
        _input.Update();
        // One millisecond after the last search, so this update adds no call. At 20.6, 350 ms
        // after it, the search runs again but finds nothing to pick.
        EngineClock.Set(20.251, 1f / 30f);
        _input.Update();
        items.Nearest = -1;
        EngineClock.Set(20.6, 1f / 30f);
        _input.Update();
        Assert.Equal(["nearest 3 True", "pick 42", "nearest 3 True"], items.Calls);

        // Nothing while stunned, dead included: no pick-up at all.
        items.Calls.Clear();
        _lp.SetState(TActionState.as_stun);
        Press(CombatEventCreater.KeyPick);
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick, new tagGroundItemPickEvent { GroundItemID = 7 });
        Assert.Empty(items.Calls);
        Assert.Equal("", Took());
    }

    [Fact]
    public void Ground_clicks_and_move_requests_walk_only_when_moving_is_allowed()
    {
        _lp.Position = new Vector3(1, 0, 1);
        TGameMessage.Broadcast(
            GameEventType.ScenePickEvent, new tagScenePickEvent { eType = Client.Message.EWorldPickType.EWPT_RClick, vPickPos = new Vector3(4, 0, 4) });
        var request = new tagMouseMoveEvent { end = new Vector3(6, 0, 6) };
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, request);
        var walks = _toLp.OfType<tagMouseMoveEvent>().ToArray();
        Assert.Equal(2, walks.Length);
        // A ground click becomes a new walk event starting from the player's position and marked
        // as user control, whereas a move request is passed on as the very same object.
        Assert.Equal((new Vector3(1, 0, 1), new Vector3(4, 0, 4), true), (walks[0].start, walks[0].end, walks[0].bUserCtrl));
        Assert.Same(request, walks[1]);
        _toLp.Clear();

        // One second ahead of the clock's 10, so the player still counts as busy attacking and
        // both ways of walking are refused.
        CombatActionChecker.Instance.WaitAttackAniTime = 11;
        TGameMessage.Broadcast(GameEventType.ScenePickEvent, new tagScenePickEvent { vPickPos = new Vector3(4, 0, 4) });
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, request);
        Assert.Equal("", Took());
    }
}
