using System.Numerics;
using Client.Roles;

namespace Client.Login;

/// <summary>
/// The role models of the selection scene. It outlives the selection window, so that role creation
/// can add the new role's model and hand back to a fresh selection window. Every model stands at
/// the same point; only the chosen one is shown.
/// </summary>
public sealed partial class SeleRoleMgr
{
    public const float ROTATE_SPEED = 10.0f;
    public static readonly Vector3 RolePosition = new(83.32f, 2.4f, 47.3f);
    public const float RoleScale = 4.5f;
    public const float RoleYaw = 180f;

    public static SeleRoleMgr Instance => ClientContext.Current.SeleRoleMgr ??= new SeleRoleMgr();

    public readonly List<tagSeleRole> m_vecSeleRole = new(7);
    public int m_cur = -1;
    public ESelectState m_dwType = ESelectState.ECreate_Role;
    public bool m_bRotate;
    public float m_fRoleYaw;

    /// <summary>Adds a role's model, hidden, unless a role of that id is there already.</summary>
    public void CreateRole(tagSimRole tagRole, Player pNode)
    {
        if (ExistRole(tagRole.dwRoleID)) return;
        pNode.ID = tagRole.dwRoleID;
        pNode.SetRoleName(tagRole.szRoleName);
        pNode.SetScale(RoleScale, RoleScale, RoleScale);
        pNode.LoadAvatar(tagRole.Avatar, tagRole.AvatarEquip, false);
        pNode.SetPos(RolePosition, true);
        pNode.SetYaw(RoleYaw);
        pNode.isVisible = false;
        m_vecSeleRole.Add(new tagSeleRole { simRole = tagRole, pPlayer = pNode });
        m_vecSeleRole.Sort(Compare);
        ResetPostion();
    }

    private static int Compare(tagSeleRole a, tagSeleRole b) => a.simRole.dwRoleID.CompareTo(b.simRole.dwRoleID);

    public void ResetPostion()
    {
        foreach (var r in m_vecSeleRole)
        {
            if (r.pPlayer is null) continue;
            r.pPlayer.SetPos(RolePosition, true);
            r.pPlayer.Update();
        }
    }

    public void DeleteRole(int dwRoleID)
    {
        for (int i = 0; i < m_vecSeleRole.Count; i++)
        {
            if (m_vecSeleRole[i].simRole.dwRoleID != dwRoleID) continue;
            m_vecSeleRole[i].pPlayer?.DetachSceneNodeFromSG();
            m_vecSeleRole.RemoveAt(i);
            break;
        }
        ResetPostion();
    }

    /// <summary>Takes every model out of the scene and forgets the roles.</summary>
    public void Destroy()
    {
        foreach (var r in m_vecSeleRole) r.pPlayer?.DetachSceneNodeFromSG();
        m_vecSeleRole.Clear();
        m_cur = -1;
        m_bRotate = false;
    }

    public void HideRole(int dwIndex)
    {
        if (Valid(dwIndex) && m_vecSeleRole[dwIndex].pPlayer is { } p) p.isVisible = false;
    }

    public void ChangeChooseRole(int nCur, int nLast)
    {
        if (!Valid(nCur)) return;
        if (m_vecSeleRole[nCur].pPlayer is { } shown)
        {
            shown.isVisible = true;
            PlayStand(shown);
        }
        if (nLast != nCur && Valid(nLast) && m_vecSeleRole[nLast].pPlayer is { } last) last.isVisible = false;
        m_cur = nCur;
    }

    public void PlayReadyTrack()
    {
        if (Shown is { } p) Play(p, "zee1");
    }

    public void RefreshTrack()
    {
        if (Shown is { } p) PlayStand(p);
    }

    /// <summary>The chosen model's ready track has played; with no model to wait for (none chosen, none built yet) at once.</summary>
    public bool IsReadyTrackEnd() =>
        Shown is not { SceneNode: not null } p || p.m_pAvatarNode.IsTrackEnd(EAniType.EAT_Other, "zee1");

    /// <summary>Turns the shown model while the player drags: 2 × x × speed degrees per second.</summary>
    public void RefreshRotate(bool open, float fRelativeX, float deltaTime)
    {
        m_bRotate = open;
        if (open && Shown is { } p) m_fRoleYaw = p.GetYaw() + 2 * fRelativeX * ROTATE_SPEED * deltaTime;
    }

    public void Update()
    {
        if (Shown is not { } p) return;
        if (m_bRotate) p.SetYaw(m_fRoleYaw);
        p.Update();
    }

    public tagSimRole? GetRoleInfo(int dwIndex) => Valid(dwIndex) ? m_vecSeleRole[dwIndex].simRole : null;

    public int GetRoleId(int dwIndex) => Valid(dwIndex) ? m_vecSeleRole[dwIndex].simRole.dwRoleID : -1;

    public string GetRoleName(int dwRoleID)
    {
        foreach (var r in m_vecSeleRole) if (r.simRole.dwRoleID == dwRoleID) return r.simRole.szRoleName;
        return "";
    }

    public int GetRoleNum() => m_vecSeleRole.Count;

    public bool ExistRole(int dwRoleID)
    {
        foreach (var r in m_vecSeleRole) if (r.simRole.dwRoleID == dwRoleID) return true;
        return false;
    }

    /// <summary>Models are not picked with the pointer.</summary>
    public int GetMouseSelectRole(float mouseX, float mouseY) => -1;

    /// <summary>The model of the chosen role; null when none is chosen.</summary>
    public Player? Shown => Valid(m_cur) ? m_vecSeleRole[m_cur].pPlayer : null;

    private bool Valid(int index) => index >= 0 && index < m_vecSeleRole.Count;

    private static void PlayStand(Player p) => Play(p, "std1");

    private static void Play(Player p, string track) =>
        p.m_pAvatarNode.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, track, false, 0, 0.2f, EPriority.EPri_Normal, false);
}
