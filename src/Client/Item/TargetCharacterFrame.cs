/*
 * Shows one remote player's sheet, driven by a request and its answer. OnDispPlayerState clears
 * the sheet, works out which id to ask with, remembers it in m_dwCurrPlayerID and opens the
 * window; OnNS_GetRemoteRoleEquipInfo fills the sheet only if the answer carries that id. Guild
 * and skill names not known yet arrive later as events, matched through the stored ids. Worn items
 * live in m_mapRemoteRoleEquip, from which RefreshSlots draws the slots and OnEquipTouch builds
 * the tips.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Guild;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Item;

/// <summary>
/// Another player's character sheet: name, level, age, base attributes, power rank, guild, skills and
/// worn items. A window that offers to view a player broadcasts <c>DispPlayerState</c>; this window asks
/// the server and fills itself from the answer (<c>SM_REMOTEROLEINFO</c>). Until that answer it shows
/// nothing of the player viewed before.
/// </summary>
public sealed class TargetCharacterFrame : GameFrame
{
    public const string LayoutName = "Rolestate2Wnd_Container";
    public const int Slots = 14;
    private static CultureInfo C => CultureInfo.InvariantCulture;

    /// <summary>The slot widgets by equipment place; the same names as the equipment panel's.</summary>
    public static readonly (string Name, EEquipPos Pos)[] SlotNames = [.. EquipmentFrame.SlotNames.Where(s => (int)s.Pos <= 13)];

    private GameObject? m_pWnd;
    private UIButton? m_pBtClose;
    private UILabel? m_pTitle, m_pStcName, m_pStcLevel, m_pStcAge, m_pStcStrength, m_pStcDexterity, m_pStcIntelligence,
        m_pStcVitality, m_pStcPower, m_pStcGuild;
    private UISprite? m_pWomanBG, m_pManBG;
    private readonly UILabel?[] StMagicName = new UILabel?[6];
    private readonly UIButton?[] StEctMagicBtn = new UIButton?[4];
    private readonly UILabel?[] StEctMagicName = new UILabel?[4];
    /// <summary>
    /// Ids from the last accepted answer, kept so that a skill name arriving later can find its
    /// row; zero means the row is empty.
    /// </summary>
    public readonly int[] dwMagicID = new int[6];
    public readonly int[] dwEctMagicID = new int[4];
    /// <summary>
    /// Indexed directly by equipment place, so the array must have room for the highest place that
    /// SlotNames lets through, 13.
    /// </summary>
    public readonly UIItemButton?[] m_pBtnEquip = new UIItemButton?[Slots];
    /// <summary>
    /// Worn items by equipment place. It is emptied when the window hides and rebuilt from each
    /// accepted answer.
    /// </summary>
    public readonly Dictionary<int, UserItem> m_mapRemoteRoleEquip = [];
    /// <summary>
    /// Id used in the last request, which may be a runtime id or a serial id depending on how the
    /// player was found. The value -1 means no request is open, and answers are then refused.
    /// </summary>
    public int m_dwCurrPlayerID = -1;
    /// <summary>
    /// Guild of the player shown, compared with incoming guild name events so that another guild's
    /// name is not written here.
    /// </summary>
    public int m_GuildID;

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagDispPlayerState>(GameEventType.DispPlayerState, OnDispPlayerState);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnEventGetRoleName);
        TGameMessage.AddListener<tagGuildNameGetEvent>(GameEventType.GuildEvent_NameGet, OnEventGetGuildName);
        TGameMessage.AddListener<tagUpdateGuildSkillEvent>(GameEventType.GuildEvent_MagicGet, OnEventGetGuildMagicName);
        TNetMessage.AddListener<tagNS_GetRemoteRoleEquipInfo>(ServerMessage.SM_REMOTEROLEINFO, OnNS_GetRemoteRoleEquipInfo);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // The event and network listeners are registered even if the layout is missing, so the
        // handlers have to cope with null widgets.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        Require<GameObject>("Back_Sprite");
        m_pBtClose = Require<UIButton>("Close_Button");
        m_pTitle = Require<UILabel>("WndTitle");
        m_pStcName = Require<UILabel>("StName");
        m_pStcLevel = Require<UILabel>("StLevel");
        m_pStcAge = Require<UILabel>("StAge");
        m_pStcStrength = Require<UILabel>("StStrength");
        m_pStcDexterity = Require<UILabel>("StDexterity");
        m_pStcIntelligence = Require<UILabel>("StIntelligence");
        m_pStcVitality = Require<UILabel>("StVitality");
        m_pStcPower = Require<UILabel>("StPower");
        m_pStcGuild = Require<UILabel>("StGuildName");
        m_pWomanBG = Require<UISprite>("bgwoman_Sprite");
        m_pManBG = Require<UISprite>("bgman_Sprite");
        for (int i = 0; i < 6; i++) StMagicName[i] = Require<UILabel>(string.Format(C, "StMagicName{0}", i));
        for (int i = 0; i < 4; i++)
        {
            var btn = StEctMagicBtn[i] = Require<UIButton>(string.Format(C, "UsePassive{0}", i));
            if (btn is null) continue;
            // The argument true includes inactive children, so the name label is found even if it
            // starts hidden.
            StEctMagicName[i] = btn.GameObject.GetComponentInChildren<UILabel>(true);
            // Each click handler needs its own index; the loop's i is shared and would be 4 by the
            // time of a click.
            int k = i;
            btn.Clicked += _ => OnSkillTouch(k);
        }
        m_pWomanBG?.GameObject.SetActive(false);
        // Unlike a for counter, foreach variables are new on each pass, so the handlers can
        // capture pos without a copy.
        foreach (var (name, pos) in SlotNames)
        {
            var slot = Require<UIItemButton>(name);
            if (slot is null) continue;
            m_pBtnEquip[(int)pos] = slot;
            slot.Initialize();
            slot.Clear();
            slot.Clicked += _ => OnEquipTouch(pos);
            // Hovering shows the same tip as a click. On leaving, the tip is hidden only if this
            // slot still owns it, so a neighbour's newer tip survives.
            UIEventListener.Get(slot.GameObject).Hover = (go, over) =>
            {
                if (over) OnEquipTouch(pos);
                else if (ReferenceEquals(TooltipFrame.pSrcWnd, go)) TooltipFrame.HideTip();
            };
        }
        if (m_pBtClose is not null) m_pBtClose.Clicked += _ => ShowWnd(false);
        m_pWnd.SetActive(false);
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
        // Hiding drops the worn items but not the labels or slot pictures; those are cleared by
        // ClearSheet when the next player is requested.
        if (visible) FlipToTop();
        else m_mapRemoteRoleEquip.Clear();
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    /// <summary>
    /// Asks for a player's sheet and opens the window. What the window showed of another player is
    /// cleared first: until the answer it shows empty figures, never the previous player's.
    /// </summary>
    public void OnDispPlayerState(tagDispPlayerState e)
    {
        // Reset before the lookup, so that if no id is found a late answer for the previous player
        // is still refused.
        m_dwCurrPlayerID = -1;
        ClearSheet();
        int id;
        WindowClass window;
        // Three ways to name the player: without a role id the serial id is used; a role that
        // RoleMgr finds is asked for by runtime id through WINDOW_SCREEN; any other role id is
        // first translated to a serial id by the name table. The window value tells the server
        // which kind of id it receives.
        if (e.dwRoleID == 0) { id = e.dwSerializeID; window = WindowClass.WINDOW_ROLEDATA; }
        else if (RoleMgr.Instance.FindRole(e.dwRoleID, false, false) is not null) { id = e.dwRoleID; window = WindowClass.WINDOW_SCREEN; }
        else { id = PlayerNameTab.Instance.GetSerialIDByRuntimeID(e.dwRoleID); window = WindowClass.WINDOW_ROLEDATA; }
        // When the name table yields -1 nothing is sent, and the window opens with an empty sheet.
        if (id != -1)
        {
            m_dwCurrPlayerID = id;
            SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = window, ClickedId = id, Key = 0 });
        }
        ShowWnd(true);
    }

    private void ClearSheet()
    {
        foreach (var l in new[] { m_pTitle, m_pStcName, m_pStcLevel, m_pStcAge, m_pStcStrength,
            m_pStcDexterity, m_pStcIntelligence, m_pStcVitality, m_pStcPower, m_pStcGuild })
            if (l is not null) l.Text = "";
        foreach (var l in StMagicName) if (l is not null) l.Text = "";
        foreach (var l in StEctMagicName) if (l is not null) l.Text = "";
        Array.Clear(dwMagicID);
        Array.Clear(dwEctMagicID);
        m_GuildID = 0;
        // Must come before RefreshSlots, which redraws from this map and would otherwise bring the
        // previous player's items back.
        m_mapRemoteRoleEquip.Clear();
        RefreshSlots();
    }

    private void SetName(string name)
    {
        // Names chosen by players are escaped so that the label shows markup characters as text
        // instead of interpreting them.
        string text = ChatMarkup.EscapePlayerText(name);
        if (m_pStcName is not null) m_pStcName.Text = text;
        if (m_pTitle is not null) m_pTitle.Text = text;
    }

    private void OnEventGetRoleName(tagRoleGetNameEvent e)
    {
        // Both ids are compared because the request may have used either one; the -1 test keeps an
        // event from matching while no player is selected.
        if (e.bResult && m_dwCurrPlayerID != -1 && (e.RoleID == m_dwCurrPlayerID || e.SerializeID == m_dwCurrPlayerID)) SetName(e.RoleName);
    }

    private void OnEventGetGuildName(tagGuildNameGetEvent e)
    {
        if (e.SerialID == m_GuildID && m_pStcGuild is not null) m_pStcGuild.Text = ChatMarkup.EscapePlayerText(e.Name);
    }

    private void OnEventGetGuildMagicName(tagUpdateGuildSkillEvent e)
    {
        // No early exit: if the same id stands in several rows, each of them gets the name.
        for (int i = 0; i < 6; i++)
            if (dwMagicID[i] == e.ID && StMagicName[i] is { } l) l.Text = ChatMarkup.EscapePlayerText(e.Name);
    }

    public void OnNS_GetRemoteRoleEquipInfo(tagNS_GetRemoteRoleEquipInfo msg)
    {
        // An answer for another player than the one asked for is not shown: the name says the sheet was cleared.
        if (m_dwCurrPlayerID == -1 || (msg.RoleID != m_dwCurrPlayerID && msg.SerializeID != m_dwCurrPlayerID))
        {
            // Only the name label is written; returning here leaves the title, figures and worn
            // items untouched.
            Set(m_pStcName, StringTable.Instance["RemoteRoleCleared"]);
            return;
        }
        // Any value other than ERS_Man selects the woman's background, so exactly one of the two
        // is active after an answer.
        bool man = msg.Sex == (byte)ERoleSex.ERS_Man;
        m_pManBG?.GameObject.SetActive(man);
        m_pWomanBG?.GameObject.SetActive(!man);
        SetName(PlayerNameTab.Instance.FindBySerialID(msg.SerializeID));
        Set(m_pStcLevel, msg.Level.ToString(C));
        Set(m_pStcStrength, msg.Strength.ToString(C));
        Set(m_pStcDexterity, msg.Dexterity.ToString(C));
        Set(m_pStcIntelligence, msg.Intelligence.ToString(C));
        Set(m_pStcVitality, msg.Vitality.ToString(C));
        // The message carries the age in hundredths: 2550 is shown as 25.5.
        Set(m_pStcAge, (msg.Age / 100f).ToString(C));
        var power = PowerData.Instance.FindDataByIndex(msg.PowerLevel);
        // A power level without an entry in the table gets the fixed NoPowerName text.
        Set(m_pStcPower, power is not null ? ChatMarkup.EscapePlayerText(power.name) : StringTable.Instance["NoPowerName"]);
        // Stored before the name is looked up, so that a GuildEvent_NameGet raised during or after
        // the lookup finds its guild.
        m_GuildID = msg.GuildID;
        Set(m_pStcGuild, ChatMarkup.EscapePlayerText(GuildMgr.Instance.GetGuildName(msg.GuildID)));
        for (int i = 0; i < 6; i++)
        {
            // The id is stored before the name lookup, because OnEventGetGuildMagicName finds the
            // row by it. An id of zero or less blanks the row.
            int id = dwMagicID[i] = msg.MagicID[i];
            if (id <= 0) { Set(StMagicName[i], ""); continue; }
            if (SkillProtoData.Instance.FindSkillProto(id) is { } proto) Set(StMagicName[i], proto.Name);
            else
            {
                // An id missing from the skill table is looked up as a guild skill. The row is
                // blanked before the call, so a name delivered while it runs is not wiped
                // afterwards; a later one arrives through GuildEvent_MagicGet.
                Set(StMagicName[i], "");
                GuildMgr.Instance.GetGuildMagicName(id, false);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            int id = dwEctMagicID[i] = msg.EctMagicID[i];
            // An unused skill place gets a default picture and name rather than a blank, and
            // OnSkillTouch shows no tip for it.
            if (id <= 0)
            {
                SetSkillIcon(i, StringTable.Instance["MagicDefaultImage2"]);
                Set(StEctMagicName[i], StringTable.Instance["MagicNameNull2"]);
            }
            else if (SkillProtoData.Instance.FindSkillProto(id) is { } proto)
            {
                SetSkillIcon(i, proto.Icon);
                Set(StEctMagicName[i], proto.Name);
            }
        }
        // Two answers may come for the same request id; without this the first answer's items
        // would count as duplicates and block the newer ones.
        m_mapRemoteRoleEquip.Clear();
        foreach (var data in msg.byEquip)
        {
            // The first item listed for a place wins. Later ones are logged and skipped, so the
            // picture and the tip come from the same item.
            if (m_mapRemoteRoleEquip.ContainsKey(data.Index))
            {
                Log.Write(LogLevel.Info, string.Format(C, "Remote character: a second item at place {0}; the first is shown", data.Index), null);
                continue;
            }
            m_mapRemoteRoleEquip[data.Index] = new UserItem(data) { ConType = EItemConType.Equip };
        }
        RefreshSlots();
        // Passes the fresh level on to other listeners; refused answers have returned earlier and
        // do not get this far.
        TGameMessage.Broadcast(GameEventType.SocialEvent_Level, new tagUpdateRoleLevel { SerializeID = msg.SerializeID, Level = msg.Level });
    }

    private static void Set(UILabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private void SetSkillIcon(int i, string icon)
    {
        // An empty icon name leaves the present picture in place, and a missing button or sprite
        // is passed over.
        if (StEctMagicBtn[i]?.GameObject.GetComponentInChildren<UISprite>(true) is { } sprite && icon.Length > 0) sprite.SpriteName = icon;
    }

    private void RefreshSlots()
    {
        // Slots are emptied first because the loop below visits only places that hold an item; a
        // place no longer in the map would keep its old picture.
        for (int p = 1; p < Slots; p++) m_pBtnEquip[p]?.Clear();
        foreach (var (pos, item) in m_mapRemoteRoleEquip)
        {
            // Places from 14 up stay in the map but have no widget here. The range test has to
            // come first, as it guards the array access after it.
            if (pos >= Slots || m_pBtnEquip[pos] is not { } slot) continue;
            slot.RefreshItem(item.TypeID, 0, item.Quality, item.Sex);
            slot.LockState = item.UserLock;
            slot.BindState = item.UserBind;
            slot.BadState = item.Bad;
        }
    }

    public void OnEquipTouch(EEquipPos pos)
    {
        if (m_pBtnEquip[(int)pos] is not { } slot) return;
        // A worn item shows its own tip; an empty place shows the place's name instead, found
        // under a key such as "EquipPos5" for place 5.
        if (m_mapRemoteRoleEquip.TryGetValue((int)pos, out var item))
        {
            TooltipCreator.Instance.SetItemTips(item, false);
            TooltipFrame.ShowTipItem(slot.GameObject, null);
            return;
        }
        TooltipFrame.ShowTip(slot.GameObject, StringTable.Instance[string.Format(C, "EquipPos{0}", (int)pos)], TextAlignment.Left);
    }

    public void OnSkillTouch(int i)
    {
        // Ids are zero after ClearSheet, so touching a skill before the answer arrives shows
        // nothing.
        if (dwEctMagicID[i] > 0 && StEctMagicBtn[i] is { } btn)
            TooltipFrame.ShowTip(btn.GameObject, TooltipCreator.Instance.GetGoodsMagicTips(dwEctMagicID[i]), TextAlignment.Left);
    }

    public override void Destroy()
    {
        base.Destroy();
        // Listeners go before the window object does, so a late name or sheet message cannot write
        // to its destroyed labels.
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
