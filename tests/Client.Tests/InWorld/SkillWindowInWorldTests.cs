using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Login;
using Client.Magic;
using Client.Message;
using Client.Platform;
using Client.Roles;
using Client.ShortcutBar;
using Client.Skill;
using Client.Tests.MainRoad;
using Client.UI;
using DevServer.World.Skills;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>
/// The skill window and the shortcut bar's hotkeys against the development server's sample realm: the
/// skill key opens the window, a slot opens the page of its kind, accept and the cell menu's key binding
/// and forgetting go to the server and the pages follow its answers, a bound F-key uses its skill,
/// Ctrl+number sends a passive preset the passive page saved, and the window keys open and close their
/// windows (a window not built is told once).
/// </summary>
public sealed class SkillWindowInWorldTests : InWorldTest
{
    private const int Arrow = 2, IronSkin = 3, Dash = 4, Toughness = 5, IronBody = 7, Ward = 8, Breath = 9, Keen = 10;
    private readonly List<string> _serverLog = [];
    private readonly List<string> _clientLog = [];

    public SkillWindowInWorldTests()
    {
        // The hotkeys' poll of every frame, as the client's root component runs it.
        _h.Host.AddFrameCallback(() => Client.Hud.GameInputMap.Instance.Update());
    }

    private static LocalPlayer Lp => RoleMgr.Instance.LocalPlayer!;
    private RoleSkills Server => _world.World.Areas.OfType<SkillsArea>().Single().Of(Lp.ID);
    private static MagicFrame Window => (MagicFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.MagicFrame)!;
    private static ShortcutBarFrame Bar => (ShortcutBarFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.ShortcutBarFrame)!;

    private void Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bar.Slots.m_pBtn[2]!.ID == IronSkin && SkillMgr.Instance.GetSkill(Keen) != null, "the server's skills on the bar");
        // The keys wait for the loading screen to go.
        _h.Until(() => Client.Hud.GameInputMap.Instance.Enabled, "the hotkeys after loading");
        _h.Host.RunFrame();
        _world.World.Log = _serverLog.Add;
        DataHostParts.Install().Log = _clientLog.Add;
    }

    private void Key(KeyCode key, KeyCode modifier = KeyCode.None)
    {
        if (modifier != KeyCode.None) _h.Input.Press(modifier);
        _h.Input.Press(key);
        _h.Host.RunFrame();
        _h.Input.Release(key);
        if (modifier != KeyCode.None) _h.Input.Release(modifier);
        _h.Host.RunFrame();
    }

    private void RightClick(GameObject go)
    {
        var p = _h.Root.UIToScreen(go.Transform.Position);
        _h.Input.MoveMouse(p.X, p.Y); _h.Host.RunFrame();
        _h.Input.PressMouse(1); _h.Host.RunFrame();
        _h.Input.ReleaseMouse(1); _h.Host.RunFrame();
    }

    private static string Text(GameObject slot, string label) => slot.Transform.FindDeep(label)!.GameObject.GetComponent<UILabel>()!.Text;

    private static UITalentToggle Cell(int skillId) =>
        Window.m_pActivePanel!.m_pSubMagic.First(c => c is { GameObject.ActiveSelf: true } && c.MagicID == skillId)!;

    /// <summary>The open box of that kind.</summary>
    private static MsgBox Box(GameMsgFrameType kind)
    {
        Assert.True(GameFrameMgr.Instance.GetObj(kind), "no box " + kind);
        return GameFrameMgr.Instance.CreateObj<MsgBox>(kind);
    }

    private void Menu(int item)
    {
        var menu = Window.m_pActivePanel!.Menu!;
        Assert.True(menu.IsOpen);
        menu.Select(item, true);
        _h.Host.RunFrame();
    }

    [Fact]
    public void The_skill_key_opens_the_window_a_slot_opens_its_kind_and_accept_and_a_bound_f_key_put_skills_into_use_as_the_server_answers()
    {
        Enter();
        var toggle = MainRoadHarness.Widget<UIToggle>("skill_Toggle");
        Key(KeyCode.K);
        Assert.Equal(("main", true), (Window.ShownPage, toggle.Value));
        var main = Window.m_pMainPanel!;
        // Each active skill in its kind's slot (kind k in slot k - 1); no special skill is learned.
        Assert.Equal([-1, Arrow, IronSkin, Dash, Breath, 0, Toughness, IronBody, Keen, 0], main.m_MagicID);
        Assert.Equal("Arrow Shot Lv 1", Text(main.m_pbnMagic[1]!.GameObject, "name_Label"));
        Assert.Equal("Archery", Text(main.m_pbnMagic[1]!.GameObject, "kind_Label"));
        Assert.Equal("1.00", Text(main.m_pbnMagic[1]!.GameObject, "Label"));
        Assert.Equal("None", Text(main.m_pbnMagic[9]!.GameObject, "ViewName_Label"));
        Assert.Equal(-1, SkillMgr.Instance.GetNormalAttackID());
        // The key closes what it opened, and opens it again.
        Key(KeyCode.K);
        Assert.Equal(("", false), (Window.ShownPage, toggle.Value));
        Key(KeyCode.K);

        // The guard slot opens the guard skills with its skill's cell on and chosen.
        _h.Click(main.m_pbnMagic[2]!.GameObject);
        var page = Window.m_pActivePanel!;
        Assert.Equal(
            ("class", RoleMagicKind.Protecting, "Guard skills"),
            (Window.ShownPage, page.m_CurKind, MainRoadHarness.Widget<UILabel>("ClassTitle_Label").Text));
        Assert.Equal([IronSkin, Ward], page.m_pSubMagic.Where(c => c!.GameObject.ActiveSelf).Select(c => c!.MagicID));
        Assert.Equal((true, false, (int)SkillMgr.Instance.GetSkill(IronSkin)!.Pos), (Cell(IronSkin).Value, Cell(Ward).Value, page.m_ChooseKey));

        // Stone Ward clicked: it alone is on; accepted, the server puts it into the guard slot, and nothing else moves.
        _h.Click(Cell(Ward).GameObject);
        Assert.Equal((false, true), (Cell(IronSkin).Value, Cell(Ward).Value));
        _h.Click(Cell(Ward).GameObject);
        Assert.True(Cell(Ward).Value);
        _h.Click(MainRoadHarness.Find("acceptClass_Button"));
        Assert.Equal("main", Window.ShownPage);
        _h.Until(() => main.m_MagicID[2] == Ward, "the server's array");
        Assert.Equal([-1, Arrow, Ward, Dash, Breath, 0], Server.Used[..6]);
        Assert.Equal("Stone Ward Lv 1", Text(main.m_pbnMagic[2]!.GameObject, "name_Label"));
        Assert.Equal((Arrow, Ward), (Bar.Slots.m_pBtn[1]!.ID, Bar.Slots.m_pBtn[2]!.ID));

        // The last key slot is empty: its page lists nothing until a school is picked, and accept sends nothing.
        _h.Click(main.m_pbnMagic[5]!.GameObject);
        Assert.Equal(RoleMagicKind.Special, page.m_CurKind);
        Assert.DoesNotContain(page.m_pSubMagic, c => c!.GameObject.ActiveSelf);
        _h.Click(MainRoadHarness.Find("acceptClass_Button"));
        Assert.Equal("class", Window.ShownPage);
        _h.Click(MainRoadHarness.Find("cancelClass_Button"));
        Assert.Equal("main", Window.ShownPage);
        // The breathing slot lists its own skill, with its level as the table gives it.
        MagicFrame.Open(0, 5);
        Assert.Equal(RoleMagicKind.Breathing, page.m_CurKind);
        Assert.Equal([Breath], page.m_pSubMagic.Where(c => c!.GameObject.ActiveSelf).Select(c => c!.MagicID));
        Assert.Equal("1.00", Text(Cell(Breath).GameObject, "Level_Label"));
        _h.Click(MainRoadHarness.Find("cancelClass_Button"));

        // Back on the guard page its skill in use is on; the cell menu binds F5 to Iron Skin at once and at the server.
        _h.Click(main.m_pbnMagic[2]!.GameObject);
        Assert.True(Cell(Ward).Value);
        RightClick(Cell(IronSkin).GameObject);
        Menu((int)EMenuItem.EMI_F5);
        Assert.Equal((int)KeyCode.F5, SkillMgr.Instance.GetSkill(IronSkin)!.DIK);
        _h.Until(() => Server.Find(IronSkin)!.Dik == (int)KeyCode.F5 && Text(Cell(IronSkin).GameObject, "shotcutkey_Label") == "F5",
            "the binding at the server and on the cell");

        // Over a cell F6 binds itself to that cell's skill instead of using one.
        _h.Input.MoveMouse(_h.Root.UIToScreen(Cell(Ward).Transform.Position).X, _h.Root.UIToScreen(Cell(Ward).Transform.Position).Y);
        _h.Host.RunFrame();
        Key(KeyCode.F6);
        _h.Until(() => Server.Find(Ward)!.Dik == (int)KeyCode.F6, "F6 bound by the hovered cell");

        // Closed, F5 puts Iron Skin back into the guard slot and uses it there: the server casts it and cools it down.
        Key(KeyCode.Escape);
        Assert.Equal(("", false), (Window.ShownPage, toggle.Value));
        Key(KeyCode.F5);
        _h.Until(() => Bar.Slots.m_pBtn[2]!.ID == IronSkin && SkillMgr.Instance.GetSkillCDTime(IronSkin) > 0, "Iron Skin in the slot and cooling down");
        // An F-key bound to nothing does nothing.
        Key(KeyCode.F12);
        _h.Host.RunFrames(5);
        Assert.Equal([-1, Arrow, IronSkin, Dash, Breath, 0], Server.Used[..6]);
        Assert.DoesNotContain(_serverLog, l => l.Contains("refused"));
    }

    [Fact]
    public void Forgetting_asks_first_and_only_a_yes_reaches_the_server_which_takes_the_skill_off_the_pages_and_the_bar()
    {
        Enter();
        Window.ShowWnd(true);
        MagicFrame.Open(0, 6);
        var page = Window.m_pActivePanel!;
        Assert.Equal(RoleMagicKind.Special, page.m_CurKind);
        MagicFrame.Open(IronSkin, 0);
        Assert.Equal((RoleMagicKind.Protecting, RoleMagicType.MAGICTYPE_PROTECTING), (page.m_CurKind, page.m_CurType));
        RightClick(Cell(IronSkin).GameObject);
        Menu((int)EMenuItem.EMI_Delete);
        var box = Box(GameMsgFrameType.DeleteMagicCheck);
        Assert.Contains("Iron Skin", box.ContentText);
        box.OnCancelClick(null!);
        _h.Host.RunFrames(5);
        Assert.NotNull(Server.Find(IronSkin));

        RightClick(Cell(IronSkin).GameObject);
        Menu((int)EMenuItem.EMI_Delete);
        Box(GameMsgFrameType.DeleteMagicCheck).OnEnterClick(null!);
        _h.Until(() => SkillMgr.Instance.GetSkill(IronSkin) == null && Bar.Slots.m_pBtn[2]!.ID == 0, "the skill forgotten");
        Assert.Null(Server.Find(IronSkin));
        Assert.Equal([Ward], page.m_pSubMagic.Where(c => c!.GameObject.ActiveSelf).Select(c => c!.MagicID));
        // The emptied slot shows the empty look on the bar and cannot be used.
        Assert.Equal("0", Bar.Slots.m_pBtn[2]!.m_Icon);
        Assert.False(Bar.Slots.m_pBtn[2]!.Clickable);
        Assert.Equal("Empty", Text(Window.m_pMainPanel!.m_pbnMagic[2]!.GameObject, "name_Label"));
    }

    [Fact]
    public void A_preset_the_passive_page_keeps_is_sent_by_its_ctrl_key_and_the_pages_show_the_servers_answer()
    {
        Enter();
        var said = new List<string>();
        var center = Client.CombatSys.CombatSysUtil.Instance.CenterSink;
        Client.CombatSys.CombatSysUtil.Instance.CenterSink = said.Add;
        try
        {
            Key(KeyCode.K);
            var main = Window.m_pMainPanel!;
            _h.Click(main.m_pbnMagic[8]!.GameObject);
            var page = Window.m_pPassivePanel!;
            Assert.Equal(("buff", 2), (Window.ShownPage, page.m_nCurButton));
            // The candidates: the learned skills of the passive school, all in use already and greyed for it.
            Assert.Equal([Toughness, IronBody, Keen], page.m_SetMagicID.Where(id => id > 0));
            Assert.Equal([Toughness, IronBody, Keen, 0], page.m_MagicID);
            Assert.Equal([true, true, true], new[] { page.CandidateInUse(0), page.CandidateInUse(1), page.CandidateInUse(2) });
            Assert.Equal(MagicPassivePanel.InUseColor, page.m_pAllMagic[1]!.DefaultColor);
            // Use with nothing changed says so and stays.
            _h.Click(MainRoadHarness.Find("acceptBuff_Button"));
            Assert.Equal("buff", Window.ShownPage);
            Assert.Equal(["These passive skills are in use already."], said);
            // Keen Eye fills a slot already: picking it again for another slot changes nothing and says why.
            _h.Click(page.m_pUseMagic[3]!.GameObject);
            _h.Click(page.m_pAllMagic[2]!.GameObject);
            Assert.Equal([Toughness, IronBody, Keen, 0], page.m_MagicID);
            Assert.Equal("Keen Eye is in use already: clear its slot first.", said[^1]);
            // Slot 3 cleared with the right button (Keen Eye is free again), Keen Eye into slot 4.
            RightClick(page.m_pUseMagic[2]!.GameObject);
            Assert.False(page.CandidateInUse(2));
            Assert.Equal(Engine.UI.Color.White, page.m_pAllMagic[2]!.DefaultColor);
            _h.Click(page.m_pUseMagic[3]!.GameObject);
            _h.Click(page.m_pAllMagic[2]!.GameObject);
            Assert.Equal([Toughness, IronBody, 0, Keen], page.m_MagicID);
            Assert.True(page.CandidateInUse(2));

            // Kept as preset 2 after the question; a cancelled question keeps nothing.
            _h.Click(MainRoadHarness.Find("SaveBuff1_Button"));
            Box(GameMsgFrameType.SaveBuffCgf).OnCancelClick(null!);
            _h.Click(MainRoadHarness.Find("SaveBuff2_Button"));
            Box(GameMsgFrameType.SaveBuffCgf).OnEnterClick(null!);
            var cfg = RoleConfig.Instance;
            Assert.Equal([0, 0, 0, 0], Enumerable.Range(0, 4).Select(k => cfg.Get(EAutoHandSettings.Buff1 + k)));
            Assert.Equal([Toughness, IronBody, 0, Keen], Enumerable.Range(0, 4).Select(k => cfg.Get(EAutoHandSettings.Buff5 + k)));
            // Back without accepting: the server's passives stay.
            _h.Click(MainRoadHarness.Find("cancelBuff_Button"));
            Assert.Equal("main", Window.ShownPage);
            Assert.Equal([Toughness, IronBody, Keen, 0], Server.Used[6..]);

            // Ctrl+1 (an empty preset) sends nothing; Ctrl+2 sends its passive skills.
            Key(KeyCode.Alpha1, KeyCode.LeftControl);
            _h.Host.RunFrames(5);
            Assert.Equal([Toughness, IronBody, Keen, 0], Server.Used[6..]);
            Key(KeyCode.Alpha2, KeyCode.LeftControl);
            _h.Until(() => main.m_MagicID[8] == 0 && main.m_MagicID[9] == Keen, "the preset's passives from the server");
            Assert.Equal([Toughness, IronBody, 0, Keen], Server.Used[6..]);
            Assert.Equal(["Toughness", "Iron Body", "None", "Keen Eye"], main.m_pbnMagic[6..].Select(b => Text(b!.GameObject, "ViewName_Label")));
            Assert.Equal([Toughness, IronBody, 0, Keen], Bar.Slots.m_SecondMagicID);
            // Ctrl+1 and Ctrl+2 did not use the slots of keys 1 and 2 on the way.
            Assert.Equal((-1, -1), (SkillMgr.Instance.GetSkillCDTime(IronSkin), SkillMgr.Instance.GetSkillCDTime(Dash)));
            Assert.Equal("Preset 2: Toughness Iron Body  Keen Eye", BarHotKeys.GetPassiveGroupTip(1));
        }
        finally { Client.CombatSys.CombatSysUtil.Instance.CenterSink = center; }
    }

    [Fact]
    public void Every_window_key_opens_and_closes_its_window_and_one_for_a_window_not_built_is_told_once()
    {
        Enter();
        var mgr = GameFrameMgr.Instance;
        bool Shown(GameFrameType t) => mgr.GetFrame(t) is { } f && f.IsVisible();
        Key(KeyCode.B);
        Assert.True(Shown(GameFrameType.CharacterFrame));
        Key(KeyCode.B);
        Assert.False(Shown(GameFrameType.CharacterFrame));
        // The bag's own close button turns the bar's toggle off, so the next press opens it again.
        Key(KeyCode.B);
        _h.Click(((CharacterFrame)mgr.GetFrame(GameFrameType.CharacterFrame)!).GetWnd()!.Transform.FindDeep("Close_Button")!.GameObject);
        Assert.False(Shown(GameFrameType.CharacterFrame) || MainRoadHarness.Widget<UIToggle>("item_Toggle").Value);
        Key(KeyCode.B);
        Assert.True(Shown(GameFrameType.CharacterFrame));
        Key(KeyCode.B);
        // A window opened some other way closes on the first press.
        TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(true));
        Key(KeyCode.B);
        Assert.False(Shown(GameFrameType.CharacterFrame));
        Key(KeyCode.M);
        Assert.True(Shown(GameFrameType.ZoneMapFrame));
        Key(KeyCode.M);
        Assert.False(Shown(GameFrameType.ZoneMapFrame));
        Key(KeyCode.F1);
        Assert.True(Shown(GameFrameType.HelpFrame));
        Key(KeyCode.Escape);
        Assert.False(Shown(GameFrameType.HelpFrame));
        Key(KeyCode.K);
        Assert.True(Shown(GameFrameType.MagicFrame));
        // The window's own close button turns the bar's toggle off.
        _h.Click(MainRoadHarness.Find("cancelMain_Button"));
        Assert.False(Shown(GameFrameType.MagicFrame));
        Assert.False(MainRoadHarness.Widget<UIToggle>("skill_Toggle").Value);

        foreach (var key in (KeyCode[])[KeyCode.T, KeyCode.F, KeyCode.T, KeyCode.F]) Key(key);
        foreach (var open in (GameEventType[])[GameEventType.QuestEvent_Open, GameEventType.SocialEvent_Open])
            if (!TGameMessage.HasListener(open)) Assert.Single(_clientLog, l => l.Contains(open.ToString()));
        Assert.False(MainRoadHarness.Widget<UIToggle>("social_Toggle").Value && !TGameMessage.HasListener(GameEventType.SocialEvent_Open));

        // The guild key asks the guild manager for the guild window; without a guild it says so and the toggle goes off again.
        var guild = MainRoadHarness.Widget<UIToggle>("guild_Toggle");
        bool asked = false;
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_Open, _ => asked = true);
        Key(KeyCode.G);
        Assert.True(asked);
        Assert.False(guild.Value);
    }
}
