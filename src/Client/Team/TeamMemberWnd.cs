using System.Globalization;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Team;

/// <summary>
/// One member's panel of the team list: portrait, name, level, life bar and leader mark, with a menu
/// by the player's rights. It follows its member through the team's events and looks the member's
/// role up at most once a second to know whether it is in view.
/// </summary>
public sealed class TeamMemberWnd
{
    public enum ETeamMenuItem
    {
        EMI_MemberInfo = 0,
        EMI_RemoveTeamMate = 1,
        EMI_CaptainHandOut = 2,
        EMI_ExitTeam = 3,
        EMI_Num = 4,
    }

    /// <summary>The least time between two looks into the role registry.</summary>
    public const int FindRoleInterval = 1000;
    /// <summary>Below this share of its life the portrait glints.</summary>
    public const float LowLife = 0.2f;

    public GameObject? m_pWnd;
    public RoleHeadPicIcon? m_pHead;
    public UILabel? m_pName;
    public UILabel? m_pLevel;
    public UIProgressBar? m_pHp;
    public GameObject? m_pStCaptain;
    public GameObject? m_pMenuWnd;
    public UIPopupList? m_pMenu;
    public readonly int[] m_nCurMenuIndex = [-1, -1, -1, -1];
    public int m_RoleID = -1;
    public int m_LastFindRoleTime;
    public bool m_bInView;

    /// <summary>Whether the portrait was last asked to glint (the portrait itself draws nothing for it yet).</summary>
    public bool Glinting { get; private set; }

    /// <summary>Builds the panel on its row: the controls by name, the menu, the pointer's handlers and the member's events.</summary>
    public void Create(GameObject row, int roleID, Func<string, bool, GameObject?> find)
    {
        m_pWnd = row;
        m_RoleID = roleID;
        var bg = find("bg_Sprite", true);
        m_pHead = bg?.GetComponentInChildren<RoleHeadPicIcon>(true);
        m_pName = find("name_Label", true)?.GetComponent<UILabel>();
        if (m_pName is not null)
        {
            m_pName.UseEmoji = true;
            m_pName.EmojiProvider = EmojiProviders.Tips;
            m_pName.EmojiAlignment = EmojiAlignment.Center;
        }
        m_pLevel = find("level_Label", true)?.GetComponent<UILabel>();
        m_pHp = find("hp_Sprite", true)?.GetComponent<UIProgressBar>();
        m_pStCaptain = find("cap_Sprite", true);
        m_pStCaptain?.SetActive(false);
        if (m_pHp is not null) m_pHp.Value = 0;

        m_pMenuWnd = FrameRoot.InstantiateLayout(TeamListFrame.MenuLayoutName);
        if (m_pMenuWnd is not null)
        {
            m_pMenuWnd.Name = string.Format(CultureInfo.InvariantCulture, "TeammateMenu{0}", roleID);
            m_pMenu = m_pMenuWnd.GetComponentInChildren<UIPopupList>(true);
            if (m_pMenu is not null)
            {
                m_pMenu.OpenOnClick = false;
                m_pMenu.Clear();
                m_pMenu.SelectionChanged += _ => OnMenuChange();
            }
        }

        foreach (var go in new[] { bg, m_pName?.GameObject })
        {
            if (go is null) continue;
            var l = UIEventListener.Get(go);
            l.Click += _ => OpenMenu();
            l.DoubleClick += _ => Select();
            l.Hover += OnHover;
        }
        if (m_pStCaptain is not null) UIEventListener.Get(m_pStCaptain).Hover += OnCaptainHover;

        TGameMessage.AddListener<tagTeamStateInitEvent>(GameEventType.TeamEvent_StateInit, e => { if (e.RoleID == m_RoleID) InitState(); });
        TGameMessage.AddListener<tagTeamLeaderChangeEvent>(GameEventType.TeamEvent_LeaderChange, OnLeaderChange);
        TGameMessage.AddListener<tagTeamLevelChangeEvent>(GameEventType.TeamEvent_LevelChange, e => { if (e.RoleID == m_RoleID) SetLevel(e.Level); });
        TGameMessage.AddListener<tagTeamNameUpdataEvent>(GameEventType.TeamEvent_NameUpdata, OnName);
        TGameMessage.AddListener<tagTeamNameUpdataEvent>(GameEventType.LP_Rename, OnName);
        TGameMessage.AddListener<tagTeamAttChangeEvent>(GameEventType.TeamEvent_AttChange, OnAttChange);
        TGameMessage.AddListener<tagUpdataAvatarEvent>(GameEventType.UpdataAvatarEvent,
            e => { if (e.RoleID == m_RoleID && InView(out var role)) m_pHead?.SetRoleIcon3D(role); });
        TGameMessage.AddListener<tagUpdataAvatarDisplaySetEvent>(GameEventType.UpdataAvatarDisplaySetEvent, e =>
        {
            if (e.RoleID == m_RoleID && RoleMgr.Instance.FindRole(m_RoleID, false, false) is Player p) m_pHead?.UpdataDisplaySet(p.m_pAvatarNode);
        });
    }

    /// <summary>Its row and menu go, its listeners with them.</summary>
    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        if (EngineObject.IsAlive(m_pMenuWnd)) EngineObject.Destroy(m_pMenuWnd);
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.DestroyImmediate(m_pWnd);
        m_pMenuWnd = m_pWnd = null;
        m_RoleID = -1;
        m_bInView = false;
    }

    private bool InView(out Role? role)
    {
        role = RoleMgr.Instance.FindRole(m_RoleID, false, false);
        return role is not null && role.IsAttributeInited();
    }

    /// <summary>Fills the panel from the member's record; nothing for a member no longer listed.</summary>
    public void InitState()
    {
        var team = TeamSys.Instance;
        if (team.GetTeammateData(m_RoleID) is not { } m) return;
        m_pStCaptain?.SetActive(team.m_LeaderRoleID == m_RoleID);
        SetLevel(m.nLevel);
        SetName(m.strName);
        SetLife(m.nMaxHP > 0 ? m.nHP / m.nMaxHP : 0);
        if (InView(out var role)) { m_pHead?.SetRoleIcon3D(role); m_bInView = true; }
        else m_pHead?.SetAvatar(m.AvatarAtt, new tagAvatarEquip(), null);
        UpdateGlint();
    }

    /// <summary>Once a second at most: a member coming into view gets its live portrait.</summary>
    public void Update()
    {
        if (m_RoleID == -1) return;
        int now = Common.Tools.RunTicks;
        if (now - m_LastFindRoleTime <= FindRoleInterval) return;
        bool inView = InView(out var role);
        if (inView && !m_bInView) { m_pHead?.SetRoleIcon3D(role); m_bInView = true; }
        else if (!inView && m_bInView) m_bInView = false;
        m_LastFindRoleTime = now;
    }

    private void SetLevel(int level)
    {
        if (m_pLevel is not null) m_pLevel.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    private void SetName(string name)
    {
        if (m_pName is not null) m_pName.Text = ChatMarkup.EscapePlayerText(name);
    }

    private void SetLife(float share)
    {
        if (m_pHp is not null) m_pHp.Value = Math.Clamp(float.IsFinite(share) ? share : 0, 0, 1);
    }

    private void UpdateGlint()
    {
        Glinting = m_pHp is not null && m_pHp.Value < LowLife;
        m_pHead?.Glint(Glinting);
    }

    private void OnLeaderChange(tagTeamLeaderChangeEvent e)
    {
        m_pStCaptain?.SetActive(e.NewLeaderID == m_RoleID && m_RoleID != -1);
        if (TeamSys.Instance.GetTeammateData(m_RoleID) is { } m) SetName(m.strName);
    }

    private void OnName(tagTeamNameUpdataEvent e)
    {
        if (e.RoleID == m_RoleID) SetName(e.strName);
    }

    private void OnAttChange(tagTeamAttChangeEvent e)
    {
        if (e.RoleID != m_RoleID) return;
        if (e.eType == ERemoteRoleAtt.ERRA_HP) SetLife(e.nMaxValue > 0 ? e.nValue / e.nMaxValue : 0);
        UpdateGlint();
    }

    // ---------------------------------------------------------------- the menu

    /// <summary>The items by the player's rights, opened where the pointer last hit.</summary>
    public void OpenMenu()
    {
        if (m_pMenu is null) return;
        m_pMenu.Clear();
        Array.Fill(m_nCurMenuIndex, -1);
        var team = TeamSys.Instance;
        int local = RoleMgr.Instance.LocalPlayerID;
        if (m_RoleID != local) Add(ETeamMenuItem.EMI_MemberInfo);
        if (!team.IsLeader(m_RoleID) && team.IsLeader(local))
        {
            Add(ETeamMenuItem.EMI_RemoveTeamMate);
            Add(ETeamMenuItem.EMI_CaptainHandOut);
        }
        Add(ETeamMenuItem.EMI_ExitTeam);
        m_pMenu.Close();
        m_pMenu.OpenAt(UICamera.LastHitPosition);
    }

    private void Add(ETeamMenuItem item)
    {
        int index = m_pMenu!.Items.Count;
        m_pMenu.AddItem(StringTable.Instance[string.Format(CultureInfo.InvariantCulture, "TeamMenu_{0}", (int)item)], index);
        m_nCurMenuIndex[(int)item] = index;
    }

    /// <summary>The menu's items as shown, for tests and the window's report.</summary>
    public IReadOnlyList<string> MenuItems => m_pMenu?.Items ?? [];

    private void OnMenuChange()
    {
        if (m_pMenu?.Data is not int index) return;
        m_pMenu.Close();
        var team = TeamSys.Instance;
        if (index == m_nCurMenuIndex[(int)ETeamMenuItem.EMI_RemoveTeamMate]) team.KickTeammate(m_RoleID);
        else if (index == m_nCurMenuIndex[(int)ETeamMenuItem.EMI_ExitTeam]) team.LeaveTeam();
        else if (index == m_nCurMenuIndex[(int)ETeamMenuItem.EMI_CaptainHandOut]) team.HandOutLeader(m_RoleID);
        else if (index == m_nCurMenuIndex[(int)ETeamMenuItem.EMI_MemberInfo])
            TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = m_RoleID });
    }

    /// <summary>Chooses the menu item of a kind, as a click on it would.</summary>
    public void Choose(ETeamMenuItem item)
    {
        int index = m_nCurMenuIndex[(int)item];
        if (m_pMenu is null || index < 0) return;
        m_pMenu.Select(index, true);
    }

    /// <summary>A double click: the member in view becomes the target; one out of view is too far.</summary>
    public void Select()
    {
        // The live registry, not the last check: the member may have left view since.
        if (InView(out _))
            TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = m_RoleID });
        else CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Team_SelectTooFar"]);
    }

    private void OnHover(GameObject go, bool over)
    {
        if (!over) { TooltipFrame.HideTip(); return; }
        if (TeamSys.Instance.GetTeammateData(m_RoleID) is not { } m) return;
        var name = MapLogicData.Instance.FindMapShowName(m.dwMapID);
        if (name.Length > 0) TooltipFrame.ShowTip(go, name, TextAlignment.Left);
    }

    private void OnCaptainHover(GameObject go, bool over)
    {
        var tips = go.GetComponent<UIWidgetContainer>()?.Tips ?? "";
        if (over) { if (tips.Length > 0) TooltipFrame.ShowTip(go, tips, TextAlignment.Left); }
        else TooltipFrame.HideTip();
    }
}
