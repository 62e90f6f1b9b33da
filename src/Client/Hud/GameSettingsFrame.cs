/*
 * Moves settings between the window's controls and their stores: the shared settings handled by
 * the base class, RoleConfig, and m_curPersonalSet, a working copy of the player's personal word.
 * Initialize calls ReloadUI, which finds the controls, fills the lists, loads values through
 * SettingsToUI and binds its own handlers afterwards. SettingsToUI runs again on a PersonalSet
 * event; UIToSettings goes the other way, and ApplySettings sends the word if it differs from the
 * player's. The static tables pair control names with the keys they edit, so the loops need no
 * code per switch.
 */
using System.Globalization;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// The world's settings window, on six pages: combat (automatic drugs and skills), game (names,
/// bars and the personal switches), graphics, sound, chat (shouts and chat filters) and keys. OK and
/// Apply write the controls into <see cref="GameSet"/>, <see cref="RoleConfig"/> and the personal
/// word, apply, save, commit the key edits and send a changed personal word to the server.
/// </summary>
public partial class GameSettingsFrame : SettingsFrameBase
{
    public const string Layout_Name = "SystemSetWnd_Container";
    public const string ShoutTemplateName = "shoutwordrow_Sprite";
    /// <summary>
    /// Lower bound of the four magic intervals, applied in UIToSettings: typing 50 stores 100 and
    /// puts 100 back into the input.
    /// </summary>
    public const int MinMagicInterval = 100;
    public const int MinShoutInterval = 30;
    /// <summary>
    /// Marks m_nSelectDrugPos as empty, which makes UIToSettings send no drug event; a usable bag
    /// position must therefore be below 255.
    /// </summary>
    public const byte NoDrug = 255;

    private static readonly (string, EGameSettings)[] s_showToggles =
    [
        ("SelfName_Checkbox", EGameSettings.ShowSelfName),
        ("OtherPlayerName_Checkbox", EGameSettings.ShowOtherPlayerName),
        ("GuildName_Checkbox", EGameSettings.ShowFactionName),
        ("MonsterName_Checkbox", EGameSettings.ShowMonsterName),
        ("NPCName_Checkbox", EGameSettings.ShowNPCName),
        ("ShowDynamic_Checkbox", EGameSettings.ShowDynamicName),
        ("ChatPop_Checkbox", EGameSettings.ShowChatPop),
        ("ShowLifeBar_Checkbox", EGameSettings.ShowLifeBar),
        ("ShowSkillName_Checkbox", EGameSettings.ShowSkillNameFloatTip),
        ("HPMPText_Checkbox", EGameSettings.ShowHPMPText),
        ("KeepCritText_Checkbox", EGameSettings.KeepCritText),
        ("ShowGroundItem_Checkbox", EGameSettings.ShowGroundItem),
        ("Quakescreen_Checkbox", EGameSettings.ShowQuakeScreen),
        ("SelectPriority_Checkbox", EGameSettings.SelectPriority),
    ];

    /// <summary>
    /// These switches are bits of the personal word. UIToSettings treats two of them specially:
    /// bAutoRetaliate can be forced off, and bAutoReconnection is also stored in RoleConfig.
    /// </summary>
    private static readonly (string, TPersonalState)[] s_personalToggles =
    [
        ("TeamInvite_Checkbox", TPersonalState.bAcceptTeamInvite),
        ("FactionInvite_Checkbox", TPersonalState.bAcceptFactionInvite),
        ("FriendAdd_Checkbox", TPersonalState.bAllowFriendAdd),
        ("TradeRequest_Checkbox", TPersonalState.bAcceptTradeRequest),
        ("AutoTakeDrop_Checkbox", TPersonalState.bAutoTakeDrop),
        ("AutoRetaliate_Checkbox", TPersonalState.bAutoRetaliate),
        ("AutoDrug_Checkbox", TPersonalState.bAutoDrug),
        ("MouseRightMove_Checkbox", TPersonalState.bRightMove),
        ("AutoMagic1_Checkbox", TPersonalState.bAutoMagic1),
        ("AutoMagic2_Checkbox", TPersonalState.bAutoMagic2),
        ("AutoMagic3_Checkbox", TPersonalState.bAutoMagic3),
        ("AutoMagic4_Checkbox", TPersonalState.bAutoMagic4),
        ("ShowFashion_Checkbox", TPersonalState.bShowFashion),
        ("AutoRetaliateGuard_Checkbox", TPersonalState.bRetaliateGuard),
        ("AutoReconnection_Checkbox", TPersonalState.bAutoReconnection),
        ("MouseAutoWalk_Checkbox", TPersonalState.bAutoMove),
        ("DirectAttackPlayer_Checkbox", TPersonalState.bDirectAttack),
    ];

    /// <summary>
    /// Unlike the personal switches, these are read from and written to RoleConfig only, so they
    /// load without a player.
    /// </summary>
    private static readonly (string, EAutoHandSettings)[] s_roleToggles =
    [
        ("AutoShoutCheck_Checkbox", EAutoHandSettings.AutoShout),
        ("ShoutCheck_Checkbox", EAutoHandSettings.DisableShoutChat),
        ("GuildCheck_Checkbox", EAutoHandSettings.DisableGuildChat),
        ("NoticeCheck_Checkbox", EAutoHandSettings.DisableNoticeChat),
        ("ChatCheck_Checkbox", EAutoHandSettings.DisablePrivatelyChat),
    ];

    private static readonly (string, string)[] s_tabs =
    [
        ("CombatSetBtn_Checkbox", "CombatPage"), ("GameSetBtn_Checkbox", "GamePage"), ("VideoSetBtn_Checkbox", "VideoPage"),
        ("SoundSetBtn_Checkbox", "SoundPage"), ("ChatSetBtn_Checkbox", "ChatPage"), ("KeySetBtn_Checkbox", "KeyPage"),
    ];

    /// <summary>
    /// Entry i of each list is the number shown by entry i of its popup, so a selected index
    /// translates straight into the value to store: index 3 is 40 percent, or an interval of 400.
    /// </summary>
    public readonly List<int> m_vecComboDrugPercent = new();
    public readonly List<int> m_vecComboDrugInterval = new();
    /// <summary>
    /// Selected popup indexes; -1 means nothing is selected, and UIToSettings then leaves the
    /// stored value alone.
    /// </summary>
    public int m_nSelectDrugPercent = -1;
    public int m_nSelectDrugInterval = -1;
    public int m_nSelectBOSSKey = -1;
    // The desktop key code of F1; the boss-key list offers Ctrl with F1 to F12.
    private const int BossKeyF1 = 112;
    public byte m_nSelectDrugPos = NoDrug;
    /// <summary>
    /// Type id of the shortcut bar's drug, or -1 without one; it decides which entry
    /// RefreshAutoDrugPopuplist preselects.
    /// </summary>
    public int m_LocalDrugID = -1;

    private readonly List<(UIToggle Toggle, TPersonalState Bit)> m_PersonalToggles = new();
    private readonly List<(UIToggle Toggle, EAutoHandSettings Key)> m_RoleToggles = new();
    private readonly UIInput?[] m_pMagicInterval = new UIInput?[4];
    private UIInput? m_pIntervalTick;
    private UIPopupList? m_pLifePercent, m_pDrugInterval, m_pDrugName, m_pBossKey;
    private UIButton? m_pFilterItem;
    private CallBack<tagGameEvent>? m_OnPersonalSet;
    // The drug list's change handler counts only once the window's handlers are bound.
    private bool m_bHandlersBound;

    protected override string LayoutName => Layout_Name;
    protected override (string Name, EGameSettings Key)[] ShowToggleNames => s_showToggles;
    protected override (string Tab, string Page)[] TabNames => s_tabs;

    /// <summary>Shows the window, creating it when it does not exist yet (the system menu's way in).</summary>
    public static GameSettingsFrame? ShowOrCreate()
    {
        var mgr = GameFrameMgr.Instance;
        var frame = mgr.GetFrame(GameFrameType.GameSettingsFrame) ?? mgr.CreateFrame(GameFrameType.GameSettingsFrame);
        frame?.ShowWnd(true);
        return frame as GameSettingsFrame;
    }

    public override void Initialize()
    {
        ReloadUI();
        // Added here and not in ReloadUI, which starts by tearing the layout down and can run
        // repeatedly; there, each run would add one more listener.
        m_OnPersonalSet = _ => SettingsToUI();
        TGameMessage.AddListener(GameEventType.PersonalSet, m_OnPersonalSet);
    }

    public void ReloadUI()
    {
        // Teardown comes first because the toggle lists below are only appended to; without it a
        // second run would list controls twice. If BuildShared then fails, the selections stay at
        // none and no handler is bound.
        DestroyLayout();
        if (!BuildShared()) return;
        // The keys page is reached only through SetShowPage(2).
        Require<GameObject>("KeySetBtn_Checkbox")?.SetActive(false);

        // Controls that are not found stay out of the list, so later loops over it need no null
        // checks.
        foreach (var (name, bit) in s_personalToggles)
            if (Require<UIToggle>(name) is { } t) m_PersonalToggles.Add((t, bit));
        foreach (var (name, key) in s_roleToggles)
            if (Require<UIToggle>(name) is { } t) m_RoleToggles.Add((t, key));
        for (int i = 0; i < m_pMagicInterval.Length; i++)
            m_pMagicInterval[i] = Require<UIInput>(string.Format(CultureInfo.InvariantCulture, "MagicInterval{0}_Input", i + 1));
        m_pIntervalTick = Require<UIInput>("IntervalTick_Input");
        m_pLifePercent = Require<UIPopupList>("LifePercent_PopupList");
        m_pDrugInterval = Require<UIPopupList>("DrugInterval_PopupList");
        m_pDrugName = Require<UIPopupList>("DrugName_PopupList");
        m_pBossKey = Require<UIPopupList>("BOSSKey_PopupList");
        m_pFilterItem = Require<UIButton>("filteritem_Button");

        m_vecComboDrugPercent.Clear();
        m_vecComboDrugInterval.Clear();
        m_pLifePercent?.Clear();
        m_pDrugInterval?.Clear();
        m_pBossKey?.Clear();
        // Offers 10 to 90 percent; the item data i - 1 equals the entry's index.
        for (int i = 1; i <= 9; i++)
        {
            m_vecComboDrugPercent.Add(i * 10);
            m_pLifePercent?.AddItem((i * 10).ToString(CultureInfo.InvariantCulture), i - 1);
        }
        // Offers 100 to 1600 in steps of 100, again with the index as item data.
        for (int i = 1; i <= 16; i++)
        {
            m_vecComboDrugInterval.Add(i * 100);
            m_pDrugInterval?.AddItem((i * 100).ToString(CultureInfo.InvariantCulture), i - 1);
        }
        for (int i = 1; i <= 12; i++) m_pBossKey?.AddItem(string.Format(CultureInfo.InvariantCulture, "CTRL + F{0}", i), i - 1);

        BuildKeyPage();
        BuildShoutTemplate();

        // Values are loaded before the SelectionChanged handlers below exist, so SettingsToUI has
        // to set the selection fields itself, through SelectNumber and the boss-key step.
        SettingsToUI();
        if (m_pWnd != null) m_pWnd.SetActive(true);
        // Without an initialised player the window opens on graphics, since the combat page
        // depends on the player's word and bag.
        SelectTab(PlayerReady(out _) ? "CombatSetBtn_Checkbox" : "VideoSetBtn_Checkbox");

        BindShared();
        if (m_pFilterItem != null) m_pFilterItem.Clicked += OnFilterItemClick;
        if (m_pLifePercent != null) m_pLifePercent.SelectionChanged += p => m_nSelectDrugPercent = p.SelectedIndex;
        if (m_pDrugInterval != null) m_pDrugInterval.SelectionChanged += p => m_nSelectDrugInterval = p.SelectedIndex;
        if (m_pBossKey != null) m_pBossKey.SelectionChanged += p => m_nSelectBOSSKey = p.SelectedIndex;
        if (m_pDrugName != null) m_pDrugName.SelectionChanged += OnDrugChange;
        BindShoutEvents();
        // Set last, so the refresh during loading leaves m_nSelectDrugPos at NoDrug, and opening
        // the window alone picks no drug.
        m_bHandlersBound = true;

        SetActive(m_pAutoTest, false);
        // Hidden until OnTabChange sees the keys tab turned on.
        SetActive(m_pDefaultKey, false);
    }

    /// <summary>
    /// Drops the references to the layout's controls and puts each selection back to none before
    /// the base class removes the layout. Clearing m_bHandlersBound makes the next ReloadUI load
    /// its values without picking a drug.
    /// </summary>
    protected override void DestroyLayout()
    {
        DestroyShoutTemplate();
        m_KeyRows.Clear();
        m_PersonalToggles.Clear();
        m_RoleToggles.Clear();
        m_vecComboDrugPercent.Clear();
        m_vecComboDrugInterval.Clear();
        m_nSelectDrugPercent = m_nSelectDrugInterval = m_nSelectBOSSKey = -1;
        m_nSelectDrugPos = NoDrug;
        m_LocalDrugID = -1;
        m_bHandlersBound = false;
        base.DestroyLayout();
    }

    /// <summary>Turns on a page's tab: 1 game, 2 keys, 3 graphics, 4 sound, 5 chat, any other value combat.</summary>
    public void SetShowPage(int aIndex) => SelectTab(aIndex switch
    {
        1 => "GameSetBtn_Checkbox",
        2 => "KeySetBtn_Checkbox",
        3 => "VideoSetBtn_Checkbox",
        4 => "SoundSetBtn_Checkbox",
        5 => "ChatSetBtn_Checkbox",
        _ => "CombatSetBtn_Checkbox",
    });

    protected override void OnTabChange(UIToggle tab)
    {
        base.OnTabChange(tab);
        // Only the tab being turned on has work to do; the one being turned off stops here.
        if (!tab.Value) return;
        if (tab.GameObject.Name == "KeySetBtn_Checkbox") SetActive(m_pDefaultKey, true);
        else if (tab.GameObject.Name == "CombatSetBtn_Checkbox") RefreshAutoDrugPopuplist();
    }

    private static bool PlayerReady(out ISettingsPlayer player)
    {
        // The null-forgiving mark only quiets the compiler: player can be null when this returns
        // false, so a caller that ignores the result must allow for null.
        player = SettingsWorld.LocalPlayer()!;
        return player is { IsAttributeInited: true };
    }

    // ------------------------------------------------------------------ controls and stores

    public override bool SettingsToUI()
    {
        // A hidden window is left untouched, and the caller learns it from the false result.
        if (!IsVisible()) return false;
        SharedSettingsToUI();
        if (PlayerReady(out var lp))
        {
            // Later edits go into this copy, which lets ApplySettings compare it with the player's
            // own word. Without a ready player, the copy and its toggles keep their present state.
            m_curPersonalSet.SetPersonal(lp.PersonalSet.StateValue);
            foreach (var (t, bit) in m_PersonalToggles) t.Set(m_curPersonalSet.GetPersonal(bit), false);
        }
        var cfg = RoleConfig.Instance;
        SelectNumber(m_pLifePercent, m_vecComboDrugPercent, cfg.Get(EAutoHandSettings.AutoDrugPercent), ref m_nSelectDrugPercent);
        SelectNumber(m_pDrugInterval, m_vecComboDrugInterval, cfg.Get(EAutoHandSettings.AutoDrugInterval), ref m_nSelectDrugInterval);
        // Input i pairs with MagicInterval1 + i, so the four interval keys must have consecutive
        // enum values.
        for (int i = 0; i < m_pMagicInterval.Length; i++)
            if (m_pMagicInterval[i] is { } input) input.Value = cfg.Get(EAutoHandSettings.MagicInterval1 + i).ToString(CultureInfo.InvariantCulture);
        if (m_pIntervalTick != null)
        {
            int tick = cfg.Get(EAutoHandSettings.AutoShoutInterval);
            m_pIntervalTick.Value = Math.Max(tick, 60).ToString(CultureInfo.InvariantCulture);
        }
        foreach (var (t, key) in m_RoleToggles) t.Set(cfg.Check(key), false);
        // The boss key is stored as the function key's desktop key code (F1 112 to F12 123).
        int boss = cfg.Get(EAutoHandSettings.BOSSKey) - BossKeyF1;
        // A stored 116 gives 4, the entry CTRL + F5. A number outside 112 to 123, such as 0,
        // changes neither the field nor the list.
        if (boss is >= 0 and < 12) { m_nSelectBOSSKey = boss; m_pBossKey?.Select(boss, false); }
        RefreshAutoDrugPopuplist();
        KeyMapLoadToUI();
        RebuildShoutRows();
        return true;
    }

    /// <summary>
    /// Selects the entry holding value: 40 in the percent list is index 3. A number that is not
    /// offered, such as 45, leaves selection and list as they were. The selection is set even when
    /// the popup is missing, so UIToSettings writes the same number back.
    /// </summary>
    private static void SelectNumber(UIPopupList? list, List<int> numbers, int value, ref int selection)
    {
        int i = numbers.IndexOf(value);
        if (i < 0) return;
        selection = i;
        list?.Select(i, false);
    }

    public override bool UIToSettings()
    {
        if (m_pWnd == null) return false;
        SharedUIToSettings();
        // The result is ignored on purpose of the null-tolerant pattern below: without a player it
        // does not match, and the toggle's own value counts.
        PlayerReady(out var lp);
        foreach (var (t, bit) in m_PersonalToggles)
        {
            bool on = t.Value;
            // Under LimitAutoFight a player who is not VIP gets this bit cleared even with the box
            // ticked; only the stored bit changes, not the toggle.
            if (bit == TPersonalState.bAutoRetaliate && lp is { LimitAutoFight: true, IsVIP: false }) on = false;
            m_curPersonalSet.SetPersonalState(bit, on);
            if (bit == TPersonalState.bAutoReconnection) RoleConfig.Instance.Reconnection = on;
        }
        var cfg = RoleConfig.Instance;
        // Index 3 stores 40; with -1 the number already in RoleConfig survives.
        if (m_nSelectDrugPercent >= 0 && m_nSelectDrugPercent < m_vecComboDrugPercent.Count)
            cfg.Set(EAutoHandSettings.AutoDrugPercent, m_vecComboDrugPercent[m_nSelectDrugPercent]);
        if (m_nSelectDrugInterval >= 0 && m_nSelectDrugInterval < m_vecComboDrugInterval.Count)
            cfg.Set(EAutoHandSettings.AutoDrugInterval, m_vecComboDrugInterval[m_nSelectDrugInterval]);
        // Reverses the mapping of SettingsToUI: entry 4, CTRL + F5, is stored as 116.
        if (m_nSelectBOSSKey is >= 0 and < 12) cfg.Set(EAutoHandSettings.BOSSKey, BossKeyF1 + m_nSelectBOSSKey);
        for (int i = 0; i < m_pMagicInterval.Length; i++)
        {
            if (m_pMagicInterval[i] is not { } input) continue;
            int v = Math.Max(input.Number, MinMagicInterval);
            cfg.Set(EAutoHandSettings.MagicInterval1 + i, v);
            // Writing the raised number back keeps the input showing what was really stored.
            input.Value = v.ToString(CultureInfo.InvariantCulture);
        }
        if (m_pIntervalTick != null)
        {
            int v = Math.Max(m_pIntervalTick.Number, MinShoutInterval);
            cfg.Set(EAutoHandSettings.AutoShoutInterval, v);
            m_pIntervalTick.Value = v.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var (t, key) in m_RoleToggles) cfg.Set(key, t.Value);
        // The position is set by picking an entry or by a preselection made after the handlers
        // were bound; with NoDrug no event goes out.
        if (m_nSelectDrugPos != NoDrug)
            TGameMessage.Broadcast(GameEventType.ItemEvent_UseDurg, new tagUseItemEvent { Pos = m_nSelectDrugPos, MustSetDrug = true });
        // The file receives the map's current keys, so edits that GameInputMap.Save has not yet
        // committed are written too.
        GameInputMap.Instance.SaveToFile();
        return true;
    }

    /// <summary>Applies the client settings; a changed personal word goes to the server and to the player.</summary>
    public override void ApplySettings()
    {
        ApplyClientSettings();
        // An unchanged word ends the method here, so repeated Apply clicks send nothing.
        if (!PlayerReady(out var lp) || lp.PersonalSet.StateValue == m_curPersonalSet.StateValue) return;
        // The unchecked cast carries the bits over as they are: a word above int.MaxValue becomes
        // a negative Key and cannot raise an overflow exception.
        SettingsWorld.Send(new tagNC_Click { Window = WindowClass.WINDOW_PERSONALSET, Key = unchecked((int)m_curPersonalSet.StateValue) });
        // The player's word is updated without waiting for an answer, and before the broadcast, so
        // listeners that read it find the new value.
        lp.PersonalSet.SetPersonal(m_curPersonalSet.StateValue);
        TGameMessage.Broadcast(GameEventType.AutoHandState, new tagGameEvent());
    }

    public override void OnDefaultKeyClick(UIButton? sender = null)
    {
        base.OnDefaultKeyClick(sender);
        // Runs after the base handler so that the captions show the bindings it leaves behind.
        KeyMapLoadToUI();
    }

    public void OnFilterItemClick(UIButton? sender = null) =>
        GameFrameMgr.Instance.GetFrame(GameFrameType.ItemFilterFrame)?.ShowWnd(true);

    // ------------------------------------------------------------------ drugs

    /// <summary>One entry per drug type in the bag, the shortcut bar's drug preselected.</summary>
    public void RefreshAutoDrugPopuplist()
    {
        m_pDrugName?.Clear();
        // Reset first: if no entry matches the shortcut drug, the position stays at NoDrug and
        // UIToSettings sends no drug event.
        m_nSelectDrugPos = NoDrug;
        m_LocalDrugID = SettingsWorld.ShortcutDrugId() ?? -1;
        var seen = new HashSet<int>();
        int preselect = -1;
        foreach (var drug in SettingsWorld.BagDrugs())
        {
            // Further stacks of a type are skipped, so an entry carries the bag position of the
            // first stack met.
            if (!seen.Add(drug.TypeId)) continue;
            // The type was just added to seen, so Count - 1 is the index its entry is about to
            // get. For types 7, 7, 9 and shortcut drug 9, the second 7 is skipped and preselect
            // becomes 1.
            if (drug.TypeId == m_LocalDrugID) preselect = seen.Count - 1;
            m_pDrugName?.AddItem(drug.Name, drug.Pos);
        }
        if (preselect < 0 || m_pDrugName == null) return;
        m_pDrugName.Select(preselect, false);
        // Called directly to record the preselected entry's bag position; while the window is
        // still loading, the position stays at NoDrug.
        if (m_bHandlersBound) OnDrugChange(m_pDrugName);
    }

    private void OnDrugChange(UIPopupList list)
    {
        // Matches only item data that is a boxed byte, as a bag position is; null or another type
        // leaves the earlier position in place.
        if (list.Data is byte pos) m_nSelectDrugPos = pos;
    }
}
