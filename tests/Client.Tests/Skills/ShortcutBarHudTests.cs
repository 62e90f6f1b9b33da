/*
 * Drives one shortcut bar in a simulated world and checks what it shows and what it sends. xUnit
 * builds the class anew for each case, so the constructor gives each one a fresh harness and bar.
 * A test sets player values, delivers a server message or calls a handler, lets frames pass on the
 * fake clock, then reads the bar's widgets, the recorded events and the commands. Commands are
 * read in two places: Sent decodes what reached the scripted session, while _slotSent collects
 * what goes through the TestPorts command hook. The timing tests first stamp the bar's own tick
 * fields with the current run tick, so that the first interval starts at a known moment.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.ShortcutBar;
using Client.Tests.GameFrame;
using Client.Tests.Roles;
using DevServer.Records;

namespace Client.Tests.Skills;

/// <summary>
/// The shortcut bar's displays and its playing by itself, against a scripted server: the bars and
/// their tips, the probe's answer and the ping, the server ending the automatic fight, the automatic
/// drug and skills with their intervals, the switches, the nearest-role buttons and the power ball.
/// </summary>
public sealed class ShortcutBarHudTests : ClientTest, IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly ShortcutBarFrame _bar;
    /// <summary>
    /// Filled by the hook set in the constructor; the automatic drug's requests are counted here
    /// and not in the session.
    /// </summary>
    private readonly List<tagNetCmd> _slotSent = [];

    public ShortcutBarHudTests()
    {
        // The experience checks need these level rows, and the interval tests write into the role
        // settings loaded next.
        LevelUpData.Instance.LoadFromFile();
        RoleConfig.Instance.Initialize("Tester");
        // The layouts' atlases from the built bundles, as the client's start-up arranges (the ball's frames are read from its atlas).
        ResMgr.InstallUIResolvers();
        _bar = (ShortcutBarFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ShortcutBarFrame)!;
        // Ties the frame manager's update to the host's frames, so that running frames also gives
        // the windows their turns; the interval tests rely on it.
        _h.Host.AddFrameCallback(() => GameFrameMgr.Instance.Update());
        TestPorts.Commands(_slotSent.Add);
    }

    public void Dispose() => _h.Dispose();

    private LocalPlayer Lp => _h.Local;

    /// <summary>
    /// Has a side effect: it runs four times 0.3 s of frames, so about 1.2 s pass on the fake clock
    /// and anything timed may fire meanwhile. Read a clock value or tick you want to compare before
    /// calling it.
    /// </summary>
    private List<T> Sent<T>(ClientMessage id) where T : tagNetCmd, new()
    {
        // Clicks leave one at a time, a little apart on the fake clock; in memory each reaches the
        // server before its send returns.
        for (int i = 0; i < 4; i++) _h.Frames(0.3);
        // Covers the whole session and not just what came since the last call, so a later call
        // returns the earlier commands again, in order of arrival.
        return [.. _h.Session.Received.Where(p => p.Command == (ushort)id).Select(p => p.ReadCommand<T>())];
    }

    [Fact]
    public void The_bars_follow_the_players_values_with_their_tips_and_a_zero_maximum_shows_an_empty_bar()
    {
        // 29 of 100 gives a bar of 0.29 but a drug percentage of 29: the automatic drug's value
        // runs on a scale of 0 to 100. The spirit's maximum of 0 must give 0 and not the result of
        // a division by zero.
        Lp.MaxHP = 100;
        Lp.HP = 29;
        Lp.MaxMP = 0;
        Lp.MP = 0;
        _bar.Hud.OnShowChangeEvent(new tagUpdateLPAttEvent());
        Assert.Equal((0.29f, 0f), (_bar.Hud.m_pLifeBar!.Value, _bar.Hud.m_pManaBar!.Value));
        Assert.Equal(29, _bar.Auto.m_DrugPercent, 6);
        Assert.Equal(("Life 29 / 100", "Spirit 0 / 0"), (_bar.Hud.TipOf(_bar.Hud.m_pLifeBar), _bar.Hud.TipOf(_bar.Hud.m_pManaBar)));

        // The level's row gives the experience's total; an experience above it raises the total.
        using var help = new EventRecorder<tagShortHelpEvent>(GameEventType.VisibleShortHelp);
        // 50 points fill half the bar, so the row of level 1 holds a total of 100. The 1234 sent
        // below exceeds it, becomes the total itself and fills the bar.
        Lp.RoleCurLevelExp = 50;
        _bar.Hud.OnUpdateLPLevel(new tagUpdateLPLevel { CurLevel = 1 });
        Assert.Equal(("1", 0.5f, "50.00%"), (_bar.Hud.m_pLevel!.Text, _bar.Hud.m_pExpBar!.Value, _bar.Hud.m_pExpRate!.Text));
        Assert.True(_bar.Hud.m_pShortHelp!.ActiveSelf);
        _bar.Hud.OnUpdateLPLevelExp(new tagUpdateLPLevelExp { nCurLevelExp = 1234 });
        Assert.Equal((1f, "Experience 1,234 / 1,234"), (_bar.Hud.m_pExpBar.Value, _bar.Hud.TipOf(_bar.Hud.m_pExpBar)));
        // From level 6 on the short help goes; a level without a row leaves the experience as it was.
        _bar.Hud.OnUpdateLPLevel(new tagUpdateLPLevel { CurLevel = 6 });
        Assert.False(_bar.Hud.m_pShortHelp.ActiveSelf);
        Assert.Equal([true, false], help.Seen.Select(s => s.Payload.visible));
        // Level 99 has no row, so the label changes while the total stays at the 2400 that level 6
        // set.
        _bar.Hud.OnUpdateLPLevel(new tagUpdateLPLevel { CurLevel = 99 });
        Assert.Equal(("99", 2400.0), (_bar.Hud.m_pLevel.Text, _bar.Hud.m_CurTotalExp));
        // Escape closes it for good.
        _bar.Hud.OnUpdateLPLevel(new tagUpdateLPLevel { CurLevel = 2 });
        // The first call closes the open help and reports true; the second finds nothing to close.
        // Level 3 is below 6 and would show the help again, had the closing not been remembered.
        Assert.True(_bar.CancelShortHelp());
        Assert.False(_bar.CancelShortHelp());
        _bar.Hud.OnUpdateLPLevel(new tagUpdateLPLevel { CurLevel = 3 });
        Assert.False(_bar.Hud.m_pShortHelp.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of each step: up to 50 ms the bar is full, up to 100 it is half,
    /// above that a tenth. The text is held between 0 and 999, so -5 reads "0 ms" and 5000 reads
    /// "999 ms".
    /// </summary>
    [Theory]
    [InlineData(50, 1f, "50 ms")]
    [InlineData(51, 0.5f, "51 ms")]
    [InlineData(100, 0.5f, "100 ms")]
    [InlineData(101, 0.1f, "101 ms")]
    [InlineData(-5, 1f, "0 ms")]
    [InlineData(5000, 0.1f, "999 ms")]
    public void A_probe_shows_the_ping_and_is_answered_at_once_with_its_id_its_time_and_the_clock_in_tens_of_ms(int curTick, float bar, string ping)
    {
        _h.Deliver(new tagNS_NetState { ID = 7, MadeTick = 123456, CurTick = curTick }, ServerMessage.SM_NETSTATE);
        // Taken before Sent runs the clock on by more than a second. The answer was stamped during
        // the delivery, just before this reading, so it may lie one unit of ten ms behind.
        int clock = Tools.RunTicks / 10;
        Assert.Equal((bar, ping), (_bar.Hud.m_pNetBar!.Value, _bar.Hud.m_pPing!.Text));
        Assert.StartsWith("Ping " + ping[..^3] + " ms, ", _bar.Hud.TipOf(_bar.Hud.m_pNetBar));
        Assert.EndsWith(" fps", _bar.Hud.m_pFps!.Text);
        // No battery on the desktop: a full bar.
        Assert.Equal(1f, _bar.Hud.m_pBatteryBar!.Value);
        var answer = Assert.Single(Sent<tagNC_NetState>(ClientMessage.CM_NETSTATE));
        Assert.Equal((7, 123456), (answer.ID, answer.MadeTick));
        Assert.InRange(answer.CurTick, clock - 1, clock);
    }

    /// <summary>
    /// Measures only the handler's own allocations on this thread; the frames that carry the
    /// answers away run outside the measured span.
    /// </summary>
    [Fact]
    public void Probes_allocate_nothing_the_labels_and_tip_show_the_last_and_each_answer_carries_its_own_probe()
    {
        var hud = _bar.Hud;
        // IDs 101 to 140 with pings of 41 to 80 ms. Each probe differs from the next in all three
        // values, so a mixed-up answer or a stale label shows.
        var probes = Enumerable.Range(1, 40).Select(i => new tagNS_NetState { ID = 100 + i, MadeTick = 5000 + i, CurTick = 40 + i }).ToArray();
        // A warm-up, so that the costs of a first call fall before the measuring. Its ID of 1
        // keeps it out of the answers, which are filtered to IDs above 100.
        hud.OnNetState(new tagNS_NetState { ID = 1, CurTick = 42 });
        _h.Host.RunFrame();
        // One probe a frame, as they come (a few seconds apart): each answer leaves before the next probe.
        // The thread's counter is not exact: a window that allocated is looked at once more.
        long bytes = 0;
        int sent = 0;
        // The first window takes probes 0 to 19, the second 20 to 39 and only if the first
        // allocated. One clean window is enough, while a handler that allocates on each probe
        // fails in both.
        for (int window = 0; window < 2; window++)
        {
            bytes = 0;
            foreach (var p in probes[(sent = window * 20)..((window + 1) * 20)])
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                hud.OnNetState(p);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                _h.Host.RunFrame();
            }
            sent += 20;
            if (bytes == 0) break;
        }
        Assert.Equal(0, bytes);
        // After one window this is the 20th probe, with 60 ms; after two it is the 40th, with 80
        // ms.
        int last = probes[sent - 1].CurTick;
        Assert.Equal(last + " ms", hud.m_pPing!.Text);
        Assert.StartsWith("Ping " + last + " ms, ", hud.TipOf(hud.m_pNetBar));
        var answers = Sent<tagNC_NetState>(ClientMessage.CM_NETSTATE).Where(a => a.ID > 100).ToList();
        Assert.Equal(probes[..sent].Select(p => (p.ID, p.MadeTick)), answers.Select(a => (a.ID, a.MadeTick)));
    }

    /// <summary>
    /// All three conditions must hold: the player is fighting, is not VIP, and the server restricts
    /// the fight to VIPs. Each of the other rows breaks one of them and expects no limit, no event
    /// and no message.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, false, false)]
    public void The_probe_ends_the_automatic_fight_of_a_player_who_is_not_vip_when_the_server_says_so(bool fighting, bool vip, bool vipOnly, bool ended)
    {
        Lp.PersonalSet.SetPersonalState(TPersonalState.bAutoRetaliate, fighting);
        Lp.VipDate = vip ? DateTime.Now.AddDays(1) : default;
        using var fight = new EventRecorder<tagGameEvent>(GameEventType.AutoFight);
        using var say = new EventRecorder<tagPostChatEvent>(GameEventType.ChatEvent_TopWorldSay);
        _h.Deliver(new tagNS_NetState { ID = 1, VipAutoFight = vipOnly }, ServerMessage.SM_NETSTATE);
        Assert.Equal((ended, ended ? 1 : 0, ended ? 1 : 0), (Lp.LimitAutoFight, fight.Seen.Count, say.Seen.Count));
    }

    private void TurnOn(TPersonalState bit) => Lp.PersonalSet.SetPersonalState(bit);

    /// <summary>
    /// The threshold is strict: at 50 percent, 49.5 asks and exactly 50 does not.
    /// </summary>
    [Theory]
    [InlineData(49.5, 1)]
    [InlineData(50, 0)]
    public void The_automatic_drug_asks_once_for_the_default_drug_below_the_threshold_and_no_sooner_than_its_interval(double life, int asks)
    {
        RoleConfig.Instance.Set(EAutoHandSettings.AutoDrugPercent, 50);
        RoleConfig.Instance.Set(EAutoHandSettings.AutoDrugInterval, 1000);
        TurnOn(TPersonalState.bAutoDrug);
        // Starting the interval now makes the first ask wait its full 1000 ms: none at 0.9 s, one
        // by 1.1 s and a second by 2.15 s. The percentage is written straight into the field,
        // without going through the player's life.
        _bar.Auto.m_DrugInterval = Tools.RunTicks;
        _bar.Auto.m_DrugPercent = life;
        // Within the interval nothing; then the empty drug slot asks for the default drug, once per turn.
        _h.Frames(0.9);
        Assert.Empty(_slotSent);
        _h.Frames(0.2);
        Assert.Equal(asks, _slotSent.Count);
        Assert.All(_slotSent, c => Assert.Equal((WindowClass.WINDOW_SHORTCUT, 0), (((tagNC_DBLClick)c).Window, (int)((tagNC_DBLClick)c).OptType)));
        _h.Frames(1.05);
        Assert.Equal(2 * asks, _slotSent.Count);
    }

    /// <summary>
    /// Fills a slot by hand with what the automatic skills look at: an ID, a type and the clickable
    /// flag that stands for a finished cooldown.
    /// </summary>
    private void PutSkill(int slot, RoleMagicType type = RoleMagicType.MAGICTYPE_BOWING)
    {
        var btn = _bar.Slots.m_pBtn[slot]!;
        btn.ID = btn.TypeID = 1;
        btn.Clickable = true;
        btn.MagicType = type;
    }

    /// <summary>The run ticks at which the slot's automatic interval was stamped over the seconds.</summary>
    private List<int> Fires(int slot, double seconds)
    {
        var stamps = new List<int>();
        // The tick fields are numbered one lower than the slots: slot 2 uses the first, slot 3 the
        // second. Any slot other than 2, 3 or 4 reads the fourth.
        int Tick() => slot switch
        {
            2 => _bar.Auto.m_AutoMagicTick1,
            3 => _bar.Auto.m_AutoMagicTick2,
            4 => _bar.Auto.m_AutoMagicTick3,
            _ => _bar.Auto.m_AutoMagicTick4,
        };
        int last = Tick();
        // Counts thirty frames to the second. A firing is noticed by the change of its stamp,
        // looked at after each frame.
        for (int f = 0; f < seconds * 30; f++)
        {
            _h.Host.RunFrame();
            if (Tick() != last) stamps.Add(last = Tick());
        }
        return stamps;
    }

    /// <summary>
    /// Both intervals are set to 1000 ms, so the 5000 of the first row comes from the bar's own
    /// minimum for slot 3 and not from the settings.
    /// </summary>
    [Theory]
    [InlineData(3, false, 5000)]
    [InlineData(3, true, 1000)]
    [InlineData(2, false, 1000)]
    public void An_automatic_skill_fires_at_its_interval_and_slot_3_waits_five_seconds_unless_the_player_is_vip(int slot, bool vip, int gap)
    {
        RoleConfig.Instance.Set(EAutoHandSettings.MagicInterval1, 1000);
        RoleConfig.Instance.Set(EAutoHandSettings.MagicInterval2, 1000);
        Lp.BoVip = vip;
        PutSkill(slot);
        TurnOn(slot == 2 ? TPersonalState.bAutoMagic1 : TPersonalState.bAutoMagic2);
        _bar.Auto.m_AutoMagicTick1 = _bar.Auto.m_AutoMagicTick2 = Tools.RunTicks;
        var fires = Fires(slot, 12);
        // With a gap of 5000 the bounds are both 2; with 1000 they are 9 and 12. The lower bound
        // allows each firing up to 300 ms of delay.
        Assert.InRange(fires.Count, 12000 / (gap + 300), 12000 / gap);
        // A turn comes every fifth step of at least 26 ms: the gap is the interval plus less than a turn.
        foreach (var (a, b) in fires.Zip(fires.Skip(1))) Assert.InRange(b - a, gap + 1, gap + 300);
    }

    [Fact]
    public void A_cooling_slot_or_a_running_skill_is_not_fired_by_itself_and_keeps_its_tick()
    {
        TurnOn(TPersonalState.bAutoMagic2);
        // Without VIP, slot 3 would wait five seconds and the two-second runs below would stay
        // empty whatever the skill's state.
        Lp.BoVip = true;
        RoleConfig.Instance.Set(EAutoHandSettings.MagicInterval2, 100);
        PutSkill(3, RoleMagicType.MAGICTYPE_RUNNING);
        Assert.False(_bar.Auto.BoCanAutoUesMagic(Tools.CRC32("2"), Lp));
        Assert.Empty(Fires(3, 2));
        PutSkill(3, RoleMagicType.MAGICTYPE_SPECIAL);
        // Standing, a special skill may fire.
        Assert.True(_bar.Auto.BoCanAutoUesMagic(Tools.CRC32("2"), Lp));
        // Only the clickable flag changes from the state that was just allowed to fire, so the
        // empty run is due to the cooldown.
        _bar.Slots.m_pBtn[3]!.Clickable = false;
        Assert.Empty(Fires(3, 2));
    }

    /// <summary>
    /// Bits are compared as one word because a switch sends all the player's states, not just its
    /// own.
    /// </summary>
    [Fact]
    public void A_switch_sends_the_whole_personal_word_once_the_attributes_are_in_and_follows_the_word_the_server_sent()
    {
        var toggle = _bar.Auto.m_pAutoMagic[1]!;
        toggle.Value = true;
        Assert.Empty(Sent<tagNC_Click>(ClientMessage.CM_CLICK));

        Lp.m_bAttributeInited = true;
        // Set directly on the word and not through a switch; finding it in each sent word shows
        // that states the switches did not touch are sent along.
        TurnOn(TPersonalState.bAutoTakeDrop);
        toggle.Value = false;
        toggle.Value = true;
        _bar.Auto.m_pAutoDrug!.Value = true;
        var words = Sent<tagNC_Click>(ClientMessage.CM_CLICK);
        Assert.All(words, w => Assert.Equal((WindowClass.WINDOW_PERSONALSET, 0), (w.Window, w.ClickedId)));
        // The expected words are 16, then 16 + 512 = 528, then 528 + 64 = 592. The key is a signed
        // number, hence the unchecked cast back to bits.
        uint drop = 1u << 4, magic2 = 1u << 9, drug = 1u << 6;
        Assert.Equal([drop, drop | magic2, drop | magic2 | drug], words.Select(w => unchecked((uint)w.Key)));

        // The server's word moves the switches.
        Lp.PersonalSet.SetPersonal(1u << 8);
        TGameMessage.Broadcast(GameEventType.AutoHandState, new tagGameEvent());
        Assert.Equal([true, false, false, false, false], [.. _bar.Auto.m_pAutoMagic.Select(t => t!.Value), _bar.Auto.m_pAutoDrug.Value]);
    }

    [Fact]
    public void Talk_picks_the_nearest_npc_unless_a_dynamic_object_is_nearer_and_pvp_the_nearest_player()
    {
        using var picks = new EventRecorder<tagRolePickEvent>(GameEventType.RolePickEvent);
        _bar.Hud.OnPvPClick(_bar.Hud.m_pPvPBtn!);
        Assert.Empty(Sent<tagNC_DBLClick>(ClientMessage.CM_DBLCLICK));

        // Measured from the origin, the NPCs stand at 5 and 3 and the players at 9 and 4. The
        // farther one of each pair is delivered first, so taking the first found would fail.
        _h.Deliver(
            (WorldHarness.Creature(10023, 10001, new Vector3(5, 0, 0)), ServerMessage.SM_SHOW),
            (WorldHarness.Creature(10013, 10001, new Vector3(0, 0, 3)), ServerMessage.SM_SHOW),
            (WorldHarness.User(140, new Vector3(9, 0, 0)), ServerMessage.SM_SHOWUSER),
            (WorldHarness.User(120, new Vector3(0, 0, 4)), ServerMessage.SM_SHOWUSER));
        _bar.Hud.OnTalkClick(_bar.Hud.m_pTalkBtn!);
        Assert.Equal((EWorldPickType.EWPT_LClick, 10013), (picks.Seen.Single().Payload.eType, picks.Seen.Single().Payload.RoleID));
        _bar.Hud.OnPvPClick(_bar.Hud.m_pPvPBtn!);
        var pvp = Assert.Single(Sent<tagNC_DBLClick>(ClientMessage.CM_DBLCLICK));
        Assert.Equal((WindowClass.WINDOW_SCREEN, 120, 17), (pvp.Window, pvp.ClickedId, (int)pvp.OptType));

        // A door nearer than both, of no special kind: the nearest role decides, so nothing.
        _h.Deliver(WorldHarness.Door(10015, new Vector3(1, 0, 0)), ServerMessage.SM_SHOWDYNAMICOBJECT);
        _bar.Hud.OnTalkClick(_bar.Hud.m_pTalkBtn!);
        Assert.Single(picks.Seen);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.EatDurg));

        // The special object that eats: without its food nothing; with it, a question, and a yes drops the food on it.
        var door = (DynamicDoor)WorldHarness.Mgr.FindRole(10015, false, false)!;
        // The door keeps its place as the nearest object; only its prototype changes, which turns
        // the same click from doing nothing into the feeding path.
        door.m_pProto = new tagCreatureProto { Kind = 15, Index = HudBars.FeedIndex };
        _bar.Hud.OnTalkClick(_bar.Hud.m_pTalkBtn!);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.EatDurg));
        Assert.True(Client.Item.ItemMgr.Instance.Pocket.Add(
            new Client.Item.UserItem(new UserItemData { Serial = 9001, TypeID = 3020, Count = 1, Index = 12 })));
        _bar.Hud.OnTalkClick(_bar.Hud.m_pTalkBtn!);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.EatDurg));
        // Cancel and then OK answer the same question, and exactly one drop may come of the two.
        // It carries the item's serial 9001 as source, the door as target and the item's index 12
        // as key.
        TGameMessage.Broadcast(GameEventType.MBCB_DynamicEatDurg, new tagMsgBoxEvent { eResult = MsgBoxFlag.Cancel });
        TGameMessage.Broadcast(GameEventType.MBCB_DynamicEatDurg, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        var fed = Assert.Single(Sent<tagNC_DragDrop>(ClientMessage.CM_DRAGDROP));
        Assert.Equal(
            (WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_SCREEN, 9001, 10015, 12),
            (fed.SourWindow, fed.DestWindow, fed.SourId, fed.DestId, (int)fed.Sourkey));
    }

    [Fact]
    public void The_power_ball_animates_its_levels_frames_shows_the_progress_and_hides_for_a_level_without_a_row()
    {
        var grades = PowerData.Instance.m_mapExp;
        // Row 7 spans 1000 to 2000 in hundredths of a point: 1234 shows as 12.34 points and fills
        // (1234 - 1000) / 1000 = 0.234 of the bar. Row 8 has equal ends, so its progress cannot be
        // found by dividing.
        grades[7] = new tagPowerLevel { id = 7, name = "Seventh", low = 1000, high = 2000 };
        grades[8] = new tagPowerLevel { id = 8, name = "Flat", low = 500, high = 500 };
        var ball = _bar.Power.m_LifeBall!;
        _bar.Power.NS_PowerState(new tagNS_PowerState { EnergyPoint = 1234, EnergyLevel = 7, EnergyMaxLevel = 7 });
        Assert.Equal(12.34f, Lp.EnergyPoint, 4);
        Assert.Equal((7, "Seventh", "p07_"), (Lp.EnergyLevel, Lp.EnergyName, ball.FramePrefix));
        var anim = ball.LifeSprite!.GameObject.GetComponent<Engine.UI.UISpriteAnimation>()!;
        Assert.Equal(["p07_0", "p07_1", "p07_2"], anim.Frames);
        Assert.Equal(0.234f, _bar.Power.m_PowerValue!.Value, 4);
        Assert.Equal(("Seventh", "Seventh: 12.34 power points"), (_bar.Power.m_PowerBallLabel!.Text, ball.Tips));
        Assert.True(ball.LifeSprite.GameObject.ActiveSelf);
        // Once the bar shows (the map loaded), the frames turn.
        TGameMessage.Broadcast(GameEventType.LoadFrameClose, new tagGameEvent());
        _h.Frames(0.5);
        Assert.NotEqual("p07_0", ball.LifeSprite.SpriteName);

        // No row for the level: hidden, the animation kept; a row of no range: an empty bar.
        _bar.Power.NS_PowerState(new tagNS_PowerState { EnergyPoint = 600, EnergyLevel = 42, EnergyMaxLevel = 8 });
        Assert.False(ball.LifeSprite.GameObject.ActiveSelf);
        Assert.Equal(("No power", "p07_", 0f), (Lp.EnergyName, ball.FramePrefix, _bar.Power.m_PowerValue.Value));
        Assert.False(ball.SetPowerLevel(14));
        // Neither a level nor a most: the first row's low is 0, and the bar shows empty.
        _bar.Power.NS_PowerState(new tagNS_PowerState { EnergyPoint = 600, EnergyLevel = 0, EnergyMaxLevel = 0 });
        Assert.Equal(("No power", 0f), (_bar.Power.m_PowerBallLabel.Text, _bar.Power.m_PowerValue.Value));
    }

    [Fact]
    public void The_balls_buttons_and_a_release_on_the_ball_ask_for_a_higher_or_a_lower_level_and_a_press_alone_asks_nothing()
    {
        // The bar shows only after this event, and the pointer needs a visible ball to hit.
        TGameMessage.Broadcast(GameEventType.LoadFrameClose, new tagGameEvent());
        // Each call runs Sent again, so the check after the press also holds the button down for
        // over a second before finding nothing.
        var clicks = () => Sent<tagNC_Click>(ClientMessage.CM_CLICK).Where(c => c.Window == WindowClass.WINDOW_CLIMAX).Select(c => c.Key).ToList();
        var at = _h.Root.UIToScreen(_bar.Power.m_PowerBallObject!.Transform.Position);
        // The frame after each input step lets the UI take it in before the next one; move, press
        // and release would otherwise fall together.
        _h.Input.MoveMouse(at.X, at.Y);
        _h.Host.RunFrame();
        _h.Input.PressMouse(0);
        _h.Host.RunFrame();
        Assert.Empty(clicks());
        _h.Input.ReleaseMouse(0);
        _h.Host.RunFrame();
        _h.Input.PressMouse(1);
        _h.Host.RunFrame();
        _h.Input.ReleaseMouse(1);
        _h.Host.RunFrame();
        _bar.Power.OnPowerUpClick(_bar.Power.m_PowerballUp!);
        _bar.Power.OnPowerDownClick(_bar.Power.m_PowerballDown!);
        // In order: left release 1, right release 2, the up button 1, the down button 2. So 1 asks
        // for a higher level and 2 for a lower one.
        Assert.Equal([1, 2, 1, 2], clicks());
    }
}
