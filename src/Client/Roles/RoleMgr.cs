using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.Message;
using Engine.Inputs;

namespace Client.Roles;

/// <summary>
/// The single owner of every role in the world. It makes roles when the server shows them, frees
/// them when the server hides them, keeps dead monsters drawn for a while and just-freed roles
/// findable for a moment, finds any role by id, runs every role's per-frame update, decides which
/// roles are drawn, lights the rim of the role under the pointer and relays a set of server messages
/// to the right role. It also owns the local player, which never sits in the map.
/// </summary>
/// <remarks>
/// A role is in exactly one of: the map, the dead list, the free list (or in none once it has left
/// the free list). Main thread only; the per-frame walk allocates nothing.
/// </remarks>
public sealed partial class RoleMgr
{
    /// <summary>The single registry, created on first use.</summary>
    public static RoleMgr Instance => Client.World.WorldSession.Current.RoleMgr ??= new RoleMgr();

    /// <summary>The highest view-distance level.</summary>
    public const int MAX_VIEW_DIST = 4;
    /// <summary>How long a dead monster stays drawn after it was found dead, in ms.</summary>
    public const int DeadKeepTick = 12000;
    /// <summary>How long a freed role stays findable, in ms.</summary>
    public const int FreeKeepTick = 1000;
    /// <summary>Beyond this distance a window that belongs to another role closes.</summary>
    public const float ValidDist = 12.25f;

    public LocalPlayer? m_pLocalPlayer;
    public readonly Dictionary<int, Role> m_roleMap = new();
    public readonly List<Role> m_listDeadCreature = new();
    public readonly List<Role> m_listFree = new();
    public bool m_bHideOtherPlayers;
    public int m_viewDistLevel;
    public float m_fViewDist = 3f;

    // Ids of monsters found dead during the walk, removed from the map after it.
    private readonly List<int> m_deadIds = new();
    private bool m_bInitialized;

    private RoleMgr() { }

    /// <summary>Whether a serial id is on the local black list; the social lists fill it in (none yet: nobody is).</summary>
    public Func<int, bool> HasBlack = static _ => false;

    public bool IsBlack(int serialID) => HasBlack(serialID);

    public LocalPlayer? LocalPlayer => m_pLocalPlayer;

    public int LocalPlayerID => m_pLocalPlayer?.ID ?? 0;

    /// <summary>Once per entry into the world: the local player, the listeners and the two hotkeys.</summary>
    public void Initialize()
    {
        if (m_bInitialized) Destroy();
        m_pLocalPlayer = new LocalPlayer { NeedHeadInfo = true };
        // A role shown before its name was cached takes the name when the answer comes.
        PlayerNameTab.Instance.SetRoleNameInWorld = (id, name) => FindRole(id, false, false)?.SetRoleName(name);
        RegisterNetMessages();
        RegisterGameEvents();
        RegisterHotKeys();
        // The RoleView setting was applied at start-up, before this registry existed: take it now
        // (the world hands on every later change the settings windows apply).
        SetViewDistLevel(GameSet.Instance.GetInt(EGameSettings.RoleView));
        m_bInitialized = true;
    }

    /// <summary>Leaving the world: every role goes, with the listeners.</summary>
    public void Destroy()
    {
        m_pLocalPlayer?.Destroy();
        m_pLocalPlayer = null;
        PlayerNameTab.Instance.SetRoleNameInWorld = null;
        foreach (var r in m_roleMap.Values) r.Destroy();
        foreach (var r in m_listDeadCreature) r.Destroy();
        foreach (var r in m_listFree) r.Destroy();
        m_roleMap.Clear();
        m_listDeadCreature.Clear();
        m_listFree.Clear();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        GameInputMap.Instance.SetEnable(StringTable.Instance["Hotkey_HidePlayer"], false);
        m_bInitialized = false;
    }

    // ---- lookup ----

    public Role? FindRole(int roleID, bool bFindDeadList, bool bFindFreeList)
    {
        if (m_pLocalPlayer is not null && m_pLocalPlayer.ID == roleID) return m_pLocalPlayer;
        if (m_roleMap.TryGetValue(roleID, out var r)) return r;
        if (bFindDeadList)
            foreach (var d in m_listDeadCreature)
                if (d.ID == roleID) return d;
        if (bFindFreeList)
            foreach (var f in m_listFree)
                if (f.ID == roleID) return f;
        return null;
    }

    public Role? FindRoleBySeria(int SeriaID)
    {
        if (m_pLocalPlayer is not null && m_pLocalPlayer.SerializeID == SeriaID) return m_pLocalPlayer;
        foreach (var r in m_roleMap.Values)
            if (r.SerializeID == SeriaID) return r;
        return null;
    }

    public bool IsOutValidDist(int dwRoleID)
    {
        var role = FindRole(dwRoleID, false, false);
        if (role is null || m_pLocalPlayer is null) return true;
        return Vector3.Distance(role.Position, m_pLocalPlayer.Position) > ValidDist;
    }

    public bool IsOutFaceDist(int dwRoleID)
    {
        var role = FindRole(dwRoleID, false, false);
        if (role is null || m_pLocalPlayer is null) return false;
        float d = Vector3.Distance(role.Position, m_pLocalPlayer.Position);
        return d > 100f || d < 0.25f;
    }

    // ---- visibility ----

    /// <summary>
    /// Within the view distance of the local player: distances are compared as distances (squared
    /// on both sides), so the limit is the view distance itself, 3 to 16.5 units by level.
    /// </summary>
    public bool IsInViewDist(Role pRole)
    {
        if (m_pLocalPlayer is null) return false;
        return Vector3.DistanceSquared(m_pLocalPlayer.Position, pRole.Position) <= m_fViewDist * m_fViewDist;
    }

    /// <summary>In view, and not a player hidden by the hotkey (a player keeping a stall never is).</summary>
    public bool IsRoleVisible(Role pRole)
    {
        if (!IsInViewDist(pRole)) return false;
        if (!pRole.IsUser || !m_bHideOtherPlayers) return true;
        return pRole is Player p && (p.GetRoleState() & ERoleState.ERS_Stall) != 0;
    }

    public void SetViewDistLevel(int viewDistLevel)
    {
        m_viewDistLevel = viewDistLevel;
        m_fViewDist = viewDistLevel * 3.375f + 3f;
    }

    public int GetViewDistLevel() => m_viewDistLevel;

    // ---- per frame ----

    /// <summary>The local player, then every mapped role; dead monsters move to the dead list, freed roles age out.</summary>
    public void Update()
    {
        m_pLocalPlayer?.Update();

        int pointed = MousePointRoleID();
        m_deadIds.Clear();
        foreach (var kv in m_roleMap)
        {
            var role = kv.Value;
            if (role.IsMonster && role.IsDead())
            {
                m_deadIds.Add(kv.Key);
                role.SetDeleteTime();
                m_listDeadCreature.Add(role);
                continue;
            }
            role.Update();
            role.isVisible = IsRoleVisible(role);
            UpdateRim(role, pointed);
        }
        foreach (int id in m_deadIds) m_roleMap.Remove(id);

        int now = Tools.RunTicks;
        for (int i = m_listDeadCreature.Count - 1; i >= 0; i--)
        {
            var role = m_listDeadCreature[i];
            role.Update();
            if (role.IsNeedToFree() || now - role.GetDeleteTime() > DeadKeepTick)
            {
                role.Destroy();
                m_listDeadCreature.RemoveAt(i);
            }
            else role.isVisible = IsRoleVisible(role);
        }
        for (int i = m_listFree.Count - 1; i >= 0; i--)
            if (now - m_listFree[i].GetDeleteTime() > FreeKeepTick) m_listFree.RemoveAt(i);
        HeadIconCamera.UpdateIfMade();
    }

    public void LateUpdate() => m_pLocalPlayer?.LateUpdate();

    private static int MousePointRoleID() => Role.PointedRoleID();

    private static void UpdateRim(Role role, int pointed)
    {
        if (pointed == role.ID && !(role is NPC npc && npc.IsDead())) role.AttachRim(false);
        else role.DetachRim();
    }

    // ---- removal and revival ----

    /// <summary>A mapped role leaves the map: destroyed now, findable on the free list for a moment.</summary>
    public void FreeRole(int roleID)
    {
        if (roleID == LocalPlayerID && m_pLocalPlayer is not null) return;
        if (!m_roleMap.Remove(roleID, out var role)) return;
        if (role.SceneNode is not null) role.DetachSceneNodeFromSG();
        WorldPorts.Get<IParty>().SetMemberMapID(roleID, -1);
        role.DetachRim();
        role.Destroy();
        role.SetDeleteTime();
        m_listFree.Add(role);
    }

    /// <summary>Brings a role on the dead or free list back into the map (a door or monster shown again).</summary>
    public void ChangeDeadState(int dwRoleID)
    {
        for (int i = 0; i < m_listDeadCreature.Count; i++)
        {
            if (m_listDeadCreature[i].ID != dwRoleID) continue;
            m_roleMap[dwRoleID] = m_listDeadCreature[i];
            m_listDeadCreature.RemoveAt(i);
            return;
        }
        for (int i = 0; i < m_listFree.Count; i++)
        {
            if (m_listFree[i].ID != dwRoleID) continue;
            m_roleMap.TryAdd(dwRoleID, m_listFree[i]);
            m_listFree.RemoveAt(i);
            return;
        }
    }

    /// <summary>Map change: every other role goes; the local player stays.</summary>
    public void OnCloseMap()
    {
        foreach (var r in m_roleMap.Values) r.Destroy();
        m_roleMap.Clear();
        foreach (var r in m_listDeadCreature) r.Destroy();
        m_listDeadCreature.Clear();
        foreach (var r in m_listFree) r.Destroy();
        m_listFree.Clear();
    }

    public void OnOpenMap(Vector3 localPlayerPos, Vector3 localPlayerFaceto) =>
        m_pLocalPlayer?.OnGotoMap(localPlayerPos, localPlayerFaceto, true);

    // ---- other operations ----

    /// <summary>The local player and every mapped player rewrite their head label at their next update.</summary>
    public void UpdateHeadLabel()
    {
        m_pLocalPlayer?.NeedUpdateHeadLabel();
        foreach (var r in m_roleMap.Values)
            if (r.IsUser) r.NeedUpdateHeadLabel();
    }

    public void UpdataGameObjectQuestEffect()
    {
        // NPC quest marks come with the quest state; nothing to refresh until then.
    }

    public void ShowChatPop(int RoleId, string Content) => FindRole(RoleId, false, false)?.ShowChatPop(Content);

    // ---- hotkeys ----

    private CallBack<uint, bool>? m_onHidePlayer;
    private CallBack<uint, bool>? m_onHPorMP;

    private void RegisterHotKeys()
    {
        var st = StringTable.Instance;
        m_onHidePlayer ??= OnHidePlayerKey;
        m_onHPorMP ??= static (_, _) => { };
        GameInputMap.Instance.Register(0, st["Hotkey_HidePlayer"], m_onHidePlayer, KeyCode.H, KeyCode.LeftControl, true, true, 1, null);
        GameInputMap.Instance.Register(0, st["HotKey_HPorMP"], m_onHPorMP, KeyCode.Home, 0, true, false, 0, null);
    }

    private void OnHidePlayerKey(uint dwID, bool bDown)
    {
        if (bDown) m_bHideOtherPlayers = !m_bHideOtherPlayers;
    }
}
