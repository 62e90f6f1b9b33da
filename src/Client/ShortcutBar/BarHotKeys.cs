using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Magic;
using Client.Message;
using Client.Platform;
using Client.Skill;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.UI;

namespace Client.ShortcutBar;

/// <summary>
/// The bar's hotkeys and window toggles: the slot keys 1 to 4 and Q, F5 to F12 that use the skill
/// bound to each, Ctrl+1 to Ctrl+3 that send a passive preset, and seven window keys that open and
/// close the bag, skill, quest, social and guild windows (through the bar's toggles), the zone map and
/// the help. All go through the hotkey registry, so the settings window rebinds them.
/// </summary>
public sealed class BarHotKeys(ShortcutBarFrame bar)
{
    public readonly string[] m_szMoveArray = ["F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12"];
    public readonly KeyCode[] m_byMoveArray = [KeyCode.F5, KeyCode.F6, KeyCode.F7, KeyCode.F8, KeyCode.F9, KeyCode.F10, KeyCode.F11, KeyCode.F12];
    public readonly string[] m_szBuffArray = ["c.+1", "c.+2", "c.+3"];
    public readonly KeyCode[] m_byBuffArray = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3];

    public const string RoleKey = "Hotkey_Role", DowerKey = "Hotkey_Dower", ZoneMapKey = "Hotkey_ZoneMap", TaskKey = "Hotkey_Task",
        SocialKey = "Hotkey_Social", GuildKey = "Hotkey_Guild", HelpKey = "Hotkey_Help";

    private UIToggle? m_pItemBtn, m_pRoleBtn, m_pMagicBtn, m_pHumenBtn, m_pGuildBtn, m_pQuestBtn;
    private UIPopupList? m_pPassiveGroup;
    private string m_ItemTip = "", m_SkillTip = "", m_SocialityTip = "", m_GuildTip = "", m_QuestTip = "";
    /// <summary>The windows whose key found no window, told once each.</summary>
    private readonly HashSet<GameEventType> _missingWindows = [];
    /// <summary>A skill an F-key put into its slot, used once the server's array shows it there; 0 for none.</summary>
    private int _castOnArrive;

    internal void LoadToggles()
    {
        (m_pItemBtn, m_ItemTip) = Toggle("item_Toggle", t => OnToggle(t, GameEventType.Open_Role, GameEventType.Close_Role, new tagOpenRoleEvent(false)));
        (m_pMagicBtn, m_SkillTip) = Toggle("skill_Toggle", t => OnToggle(t, GameEventType.Open_Magic, GameEventType.Close_Magic, new tagMagicFrameEvent()));
        (m_pHumenBtn, m_SocialityTip) = Toggle("social_Toggle",
            t => OnToggle(t, GameEventType.SocialEvent_Open, GameEventType.SocialEvent_Close, new tagGameEvent()));
        (m_pGuildBtn, m_GuildTip) = Toggle("guild_Toggle", t => OnToggle(t, GameEventType.GuildEvent_Open, GameEventType.GuildEvent_Close, new tagGameEvent()));
        (m_pQuestBtn, m_QuestTip) = Toggle("quest_Toggle", t => OnToggle(t, GameEventType.QuestEvent_Open, GameEventType.QuestEvent_Close, new tagGameEvent()));
        // The portrait's toggle opens the character window with its equipment; the HUD builds it.
        m_pRoleBtn = bar.Optional<UIToggle>("role_Toggle");
        if (m_pRoleBtn is not null) m_pRoleBtn.Changed += t => OnToggle(t, GameEventType.Open_Role, GameEventType.Close_Role, new tagOpenRoleEvent(true));
        m_pPassiveGroup = bar.Optional<UIPopupList>("passiveGroup_PopupList");
        if (m_pPassiveGroup is not null)
        {
            m_pPassiveGroup.Clear();
            for (int g = 0; g < m_szBuffArray.Length; g++)
                m_pPassiveGroup.AddItem(CombatSys.CombatSysUtil.Format(StringTable.Instance["PassiveGroupTitle"], [g + 1]),
                    g.ToString(CultureInfo.InvariantCulture));
            m_pPassiveGroup.SelectionChanged += _ => OnSecondGroupChange();
        }
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Role_UI, _ => Off(m_pItemBtn));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Dower_UI, _ => Off(m_pMagicBtn));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocialEvent_CloseUI, _ => Off(m_pHumenBtn));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_CloseUI, _ => Off(m_pGuildBtn));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_CloseUI, _ => Off(m_pQuestBtn));
    }

    private (UIToggle?, string) Toggle(string name, Action<UIToggle> changed)
    {
        var t = bar.Require<UIToggle>(name);
        if (t is null) return (null, "");
        t.Changed += changed;
        return (t, t.Tips);
    }

    private static void Off(UIToggle? t)
    {
        if (t is { Value: true }) t.Value = false;
    }

    /// <summary>A toggle's change opens or closes its window; a window not built yet is told once and the toggle stays off.</summary>
    private void OnToggle<T>(UIToggle t, GameEventType open, GameEventType close, T openEvent)
    {
        if (t.Value && !TGameMessage.HasListener(open))
        {
            if (_missingWindows.Add(open))
                DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "The window that {0} opens is not built yet; its key does nothing", open));
            t.Set(false, false);
            return;
        }
        if (t.Value) TGameMessage.Broadcast(open, openEvent);
        else TGameMessage.Broadcast(close, new tagGameEvent());
    }

    /// <summary>The description of slot key n (1 to 5) in the hotkey registry.</summary>
    private static string SlotKeyName(int n) => CombatSys.CombatSysUtil.Format(StringTable.Instance["HotKey_Shortcut"], [n]);

    internal void Register()
    {
        var map = GameInputMap.Instance;
        var slots = bar.Slots;
        for (int i = 2; i < ShortcutBarFrame.BAR_BUTTON_COUNT; i++)
            map.Register(slots.KeyId(i), SlotKeyName(i - 1), slots.OnKey, slots.m_nAccArray[i], KeyCode.None, true, false, 2, null);
        var table = StringTable.Instance;
        for (int k = 0; k < m_szMoveArray.Length; k++)
            map.Register(Tools.CRC32(m_szMoveArray[k]), CombatSys.CombatSysUtil.Format(table["HotKey_MoveShortcut"], [k + 1]),
                OnKey2Move, m_byMoveArray[k], KeyCode.None, true, false, 2, null);
        for (int g = 0; g < m_szBuffArray.Length; g++)
            map.Register(Tools.CRC32(m_szBuffArray[g]), CombatSys.CombatSysUtil.Format(table["HotKey_BuffShortcut"], [g + 1]),
                OnKey2Buff, m_byBuffArray[g], KeyCode.LeftControl, true, false, 2, null);
        map.Register(0, table[RoleKey], (_, down) => { if (down) FlipWindow(m_pItemBtn, GameFrameType.CharacterFrame); },
            KeyCode.B, KeyCode.None, true, false, 0, (_, k, c) => SetTip(m_pItemBtn, m_ItemTip, k, c));
        map.Register(0, table[DowerKey], (_, down) => { if (down) FlipWindow(m_pMagicBtn, GameFrameType.MagicFrame); },
            KeyCode.K, KeyCode.None, true, false, 0, (_, k, c) => SetTip(m_pMagicBtn, m_SkillTip, k, c));
        map.Register(0, table[ZoneMapKey], (_, down) =>
        {
            if (down) TGameMessage.Broadcast(GameEventType.OpenCloseMapWndEvent, new tagOpenCloseMapWndEvent { bWorldMap = false });
        }, KeyCode.M, KeyCode.None, true, false, 0, null);
        map.Register(0, table[TaskKey], (_, down) => { if (down) FlipWindow(m_pQuestBtn, GameFrameType.QuestMainFrame); },
            KeyCode.T, KeyCode.None, true, false, 0, (_, k, c) => SetTip(m_pQuestBtn, m_QuestTip, k, c));
        map.Register(0, table[SocialKey], (_, down) => { if (down) FlipWindow(m_pHumenBtn, GameFrameType.SocialFrame); },
            KeyCode.F, KeyCode.None, true, false, 0, (_, k, c) => SetTip(m_pHumenBtn, m_SocialityTip, k, c));
        map.Register(0, table[GuildKey], (_, down) => { if (down) FlipWindow(m_pGuildBtn, GameFrameType.GuildFrame); },
            KeyCode.G, KeyCode.None, true, false, 0, (_, k, c) => SetTip(m_pGuildBtn, m_GuildTip, k, c));
        HelpFrame.RegisterHotKey(map);
        SetTip(m_pItemBtn, m_ItemTip, KeyCode.None, KeyCode.B);
        SetTip(m_pMagicBtn, m_SkillTip, KeyCode.None, KeyCode.K);
        SetTip(m_pQuestBtn, m_QuestTip, KeyCode.None, KeyCode.T);
        SetTip(m_pHumenBtn, m_SocialityTip, KeyCode.None, KeyCode.F);
        SetTip(m_pGuildBtn, m_GuildTip, KeyCode.None, KeyCode.G);
    }

    internal void Disable()
    {
        var map = GameInputMap.Instance;
        for (int i = 2; i < ShortcutBarFrame.BAR_BUTTON_COUNT; i++) map.SetEnable(SlotKeyName(i - 1), false);
        var table = StringTable.Instance;
        for (int k = 0; k < m_szMoveArray.Length; k++) map.SetEnable(CombatSys.CombatSysUtil.Format(table["HotKey_MoveShortcut"], [k + 1]), false);
        for (int g = 0; g < m_szBuffArray.Length; g++) map.SetEnable(CombatSys.CombatSysUtil.Format(table["HotKey_BuffShortcut"], [g + 1]), false);
        foreach (var key in (string[])[RoleKey, DowerKey, ZoneMapKey, TaskKey, SocialKey, GuildKey]) map.SetEnable(table[key], false);
        HelpFrame.DisableHotKey(map);
    }

    private static void SetTip(UIToggle? t, string baseTip, KeyCode key, KeyCode modifier)
    {
        if (t is not null) t.Tips = TooltipCreator.Instance.GetHotKeyTips(baseTip, key, modifier, "", true);
    }

    /// <summary>
    /// A window key: the toggle becomes the opposite of what the window shows (a window opened some
    /// other way closes on the first press), and its change opens or closes the window.
    /// </summary>
    private void FlipWindow(UIToggle? toggle, GameFrameType window)
    {
        if (ShortcutSlots.PlayerDead || toggle is null) return;
        bool shown = GameFrameMgr.Instance.GetFrame(window) is { } f ? f.IsVisible() : toggle.Value;
        if (toggle.Value != shown) toggle.Set(shown, false);
        toggle.Value = !shown;
    }

    // ------------------------------------------------------------------ F-keys and presets

    /// <summary>
    /// An F-key: over a cell of the skill window it binds itself to that skill; otherwise the skill bound
    /// to the row's own key goes into the slot of its kind and is used there (at once when it is
    /// there already, else when the server's array puts it there).
    /// </summary>
    public void OnKey2Move(uint dwID, bool bDown)
    {
        if (!bDown || ShortcutSlots.PlayerDead) return;
        int k = Array.FindIndex(m_szMoveArray, s => Tools.CRC32(s) == dwID);
        if (k < 0) return;
        var key = m_byMoveArray[k];
        var skills = SkillMgr.Instance;
        if (skills.ActiveMagicButtonHoverState > 0)
        {
            TGameMessage.Broadcast(GameEventType.LPSkillDIKEvent, new tagSkillShortcutEvent { MagicID = skills.ActiveMagicButtonHoverState, NewKey = key });
            return;
        }
        if (skills.GetSkill(key) is not { pProto: { } proto } skill) return;
        SlotServices.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_MAGICS, ClickedId = (int)proto.Kind, Key = skill.Pos });
        if (proto.MagicType == RoleMagicType.MAGICTYPE_STRENGTH) skills.Running2StrengthTick = Tools.RunTicks;
        _castOnArrive = skill.SkillID;
        _castSlot = (int)proto.Kind - 1;
        _castAsked = Tools.RunTicks;
        CastIfInPlace();
    }

    /// <summary>How long an F-key's skill waits for the server to put it in place; a refused one is not used later.</summary>
    public const int CastWaitMs = 3000;
    /// <summary>The slot of the kind the F-key's skill goes into, and when it was asked for.</summary>
    private int _castSlot, _castAsked;

    /// <summary>
    /// Uses the skill an F-key asked for once its kind's slot holds it: at once when it was there, else
    /// when the server's array has put it there (a cast from another slot would reach the server after
    /// the skill has left it).
    /// </summary>
    internal void CastIfInPlace()
    {
        if (_castOnArrive == 0) return;
        if (_castSlot < 0 || _castSlot >= SkillDefine.FIRST_SKILL_NUM || Tools.RunTicks - _castAsked > CastWaitMs) { _castOnArrive = 0; return; }
        if (bar.Slots.m_pBtn[_castSlot] is not { BtnType: EShortcutBtnType.ESBT_Skill } btn || btn.ID != _castOnArrive) return;
        _castOnArrive = 0;
        if (btn.GetCanUse() && btn.Clickable) btn.InvokeGameEvent();
    }

    /// <summary>Ctrl+1 to Ctrl+3: the preset's four passive skills go into the passive places.</summary>
    public void OnKey2Buff(uint dwID, bool bDown)
    {
        if (!bDown || ShortcutSlots.PlayerDead) return;
        int g = Array.FindIndex(m_szBuffArray, s => Tools.CRC32(s) == dwID);
        if (g < 0) return;
        var (places, names) = Preset(g);
        if (places is null) return;
        SlotServices.Send(new tagNC_DBLClick
        {
            Window = WindowClass.WINDOW_MAGICS, ClickedId = (int)RoleMagicKind.Ect, Key = places[0], Param1 = places[1], Param2 = places[2], Param3 = places[3],
        });
        TGameMessage.Broadcast(GameEventType.ChatEvent_TopWorldSay,
            new tagPostChatEvent { Info = CombatSys.CombatSysUtil.Format(StringTable.Instance["ChangeBuffCgf"], names) });
    }

    /// <summary>The list places and names of a preset's skills (-1 and "" for one not learned or not passive); null places when the preset is empty.</summary>
    private static (int[]? places, object?[] names) Preset(int g)
    {
        var cfg = RoleConfig.Instance;
        var places = new int[SkillDefine.SECOND_SKILL_NUM];
        var names = new object?[SkillDefine.SECOND_SKILL_NUM];
        bool any = false;
        for (int k = 0; k < places.Length; k++)
        {
            int type = cfg.Get(MagicPassivePanel.PresetSetting(g + 1, k));
            any |= type != 0;
            var s = SkillMgr.Instance.GetSkillByTypeID(type);
            bool ok = s?.pProto is { MagicType: RoleMagicType.MAGICTYPE_ECT };
            places[k] = ok ? s!.Pos : -1;
            names[k] = ok ? s!.pProto!.Name : "";
        }
        return (any ? places : null, names);
    }

    public static string GetPassiveGroupTip(int group)
    {
        if (group is < 0 or > 2) return "";
        var (_, names) = Preset(group);
        return CombatSys.CombatSysUtil.Format(StringTable.Instance["PassiveGroup"], [group + 1, .. names]);
    }

    private void OnSecondGroupChange()
    {
        if (m_pPassiveGroup?.Data is string d && int.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) && g is >= 0 and <= 2)
            OnKey2Buff(Tools.CRC32(m_szBuffArray[g]), true);
    }
}
