using Client.Frames;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Team;

/// <summary>
/// The standing list of the team's members: one panel per member of the team manager's list, built
/// as members are added, rebuilt when one leaves and cleared when the team breaks up. It has no
/// buttons of its own and lets Escape pass.
/// </summary>
public sealed class TeamListFrame : GameFrame
{
    public const string LayoutName = "TeamWnd_Container";
    public const string MenuLayoutName = "SystemExpand_Container";
    public const string TemplateName = "TeamAtt_Container";

    /// <summary>The parts every row needs, checked on the template when the window is made.</summary>
    public static readonly string[] RowParts = ["bg_Sprite", "name_Label", "level_Label", "hp_Sprite", "cap_Sprite"];

    public GameObject? m_pWnd;
    public UIGrid? m_LstMembers;
    public GameObject? m_pMemberTemplate;
    public readonly List<TeamMemberWnd> m_vecWnd = [];

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_LstMembers = Require<UIGrid>("Grid");
        m_pMemberTemplate = Require<GameObject>(TemplateName);
        foreach (var part in RowParts) Require<GameObject>(part);
        Require<Roles.RoleHeadPicIcon>("head_Texture");
        Require<UIProgressBar>("hp_Sprite");
        if (m_pMemberTemplate is not null)
        {
            FrameRoot.AddToUIRoot(m_pMemberTemplate);
            m_pMemberTemplate.SetActive(false);
        }
        TGameMessage.AddListener<tagAddTeammateEvent>(GameEventType.TeamEvent_Add, e => NewTeammateWnd(e.RoleID));
        TGameMessage.AddListener<tagDelTeammateEvent>(GameEventType.TeamEvent_Del, _ => Rebuild());
        TGameMessage.AddListener<tagLeaveTeamEvent>(GameEventType.TeamEvent_Leave, _ => DeleteAllWnd());
    }

    public override void Update()
    {
        foreach (var w in m_vecWnd) w.Update();
        base.Update();
    }

    public override void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
        DeleteAllWnd();
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        if (EngineObject.IsAlive(m_pMemberTemplate)) EngineObject.Destroy(m_pMemberTemplate);
        m_pWnd = m_pMemberTemplate = null;
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    /// <summary>The panel of a member, or null.</summary>
    public TeamMemberWnd? PanelOf(int roleID) => m_vecWnd.Find(w => w.m_RoleID == roleID);

    private TeamMemberWnd? NewTeammateWnd(int roleID)
    {
        if (m_LstMembers is null || m_pMemberTemplate is null) return null;
        var row = m_LstMembers.AddChild(m_pMemberTemplate);
        row.Name = roleID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var panel = new TeamMemberWnd();
        panel.Create(row, roleID, (name, _) => row.Transform.FindDeep(name)?.GameObject);
        m_vecWnd.Add(panel);
        m_LstMembers.Reposition();
        return panel;
    }

    /// <summary>A member left: every panel again, in list order, each filled from its record.</summary>
    private void Rebuild()
    {
        DeleteAllWnd();
        foreach (var m in TeamSys.Instance.GetTeammateList())
            NewTeammateWnd(m.dwRoleID)?.InitState();
    }

    private void DeleteAllWnd()
    {
        foreach (var w in m_vecWnd) w.Destroy();
        m_vecWnd.Clear();
        m_LstMembers?.Clear();
        m_LstMembers?.Reposition();
    }
}
