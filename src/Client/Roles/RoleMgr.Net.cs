/*
 * Applies server messages and game events to the registry's map and to the local player.
 * Initialize calls the two registration methods once the local player exists, and Destroy takes
 * the listeners off again. A show handler checks the id and the placement, looks for a role
 * already holding the id, and only then builds one and puts it in m_roleMap, where Update picks it
 * up. Hides, and roles pushed out by the cap in MakeRoom, go through FreeRole, so they stay on the
 * free list for a moment. The remaining handlers find their role by id and hand the record on.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.Message;
using Engine.Core;

namespace Client.Roles;

// The server messages and game events the registry handles: shows and hides of every kind, and the
// messages it relays to one role. A message whose role is absent, or a show of an id of the wrong
// kind, is dropped without a word.
public sealed partial class RoleMgr
{
    /// <summary>The map id the party is told for a member shown here; set by the map manager.</summary>
    public int CurrentMapID { get; set; }

    private void RegisterNetMessages()
    {
        TNetMessage.AddListener<tagNS_AttribValues>(ServerMessage.SM_ATTRIB_VALUES, OnNetAttribValues);
        TNetMessage.AddListener<tagNS_BaseAttrib>(ServerMessage.SM_ATTRIB_BASE, OnNetBaseAttrib);
        // The player's life comes with every blow it takes; the player copies the figures, so one record serves each.
        TNetMessage.ReadInPlace(ServerMessage.SM_ATTRIB_BASE);
        TNetMessage.AddListener<tagNS_GetRemoteCreatureState>(ServerMessage.SM_SHOW, OnNetShowCreature);
        TNetMessage.AddListener<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER, OnNetShowUser);
        TNetMessage.AddListener<tagNS_RemoveRemote>(ServerMessage.SM_HIDE, OnNetHide);
        TNetMessage.AddListener<tagNS_GetDynamicData>(ServerMessage.SM_SHOWDYNAMICOBJECT, OnNetShowDynamic);
        TNetMessage.AddListener<tagNS_RemoveRemote>(ServerMessage.SM_HIDEDYNAMICOBJECT, OnNetHide);
        TNetMessage.AddListener<tagNS_AvatarEquipChange>(ServerMessage.SM_CHANGEAVATAR, OnNetChangeAvatar);
        TNetMessage.AddListener<tagNS_AvatarEquip>(ServerMessage.SM_INITAVATAR, OnNetInitAvatar);
        TNetMessage.AddListener<tagNS_AddRoleBuff>(ServerMessage.SM_ADDBUFF, OnNetAddBuff);
        TNetMessage.AddListener<tagNS_RemoveRoleBuff>(ServerMessage.SM_REMOVEBUFF, OnNetRemoveBuff);
        TNetMessage.AddListener<tagNS_UpdateRoleBuff>(ServerMessage.SM_UPDATEBUFF, OnNetUpdateBuff);
        TNetMessage.AddListener<tagNS_RoleLevelChange>(ServerMessage.SM_CHANGEROLELEVEL, OnNetRoleLevelChange);
        TNetMessage.AddListener<tagNS_ChangeState>(ServerMessage.SM_CHANGESTATE, OnNetChangeState);
        // A door opening or shutting as the player passes: one record read again, since a door copies what it holds back.
        TNetMessage.ReadInPlace(ServerMessage.SM_CHANGESTATE);
        TNetMessage.AddListener<tagNS_SetPersonalSet>(ServerMessage.SM_PERSONALSET, OnNetPersonalSet);
        TNetMessage.AddListener<tagNS_GetStaticObject>(ServerMessage.SM_SHOWSTATICOBJECT, OnNetShowStatic);
        TNetMessage.AddListener<tagNS_RemoveRemote>(ServerMessage.SM_HIDESTATICOBJECT, OnNetHide);
        TNetMessage.AddListener<tagNS_GetTrapObject>(ServerMessage.SM_SHOWTRAP, OnNetShowTrap);
        TNetMessage.AddListener<tagNS_ShowPowerEffect>(ServerMessage.SM_SHOWPOWEREFFECT, OnNetShowPowerEffect);
        TNetMessage.AddListener<tagNS_LPRename>(ServerMessage.SM_LPRENAME, OnNetLPRename);
        TNetMessage.AddListener<tagNS_RoleRename>(ServerMessage.SM_ROLERENAME, OnNetRoleRename);
    }

    private void RegisterGameEvents()
    {
        TGameMessage.AddListener<tagEnterMount>(GameEventType.EnterMount, OnEnterMount);
        TGameMessage.AddListener<tagLeaveMount>(GameEventType.LeaveMount, OnLeaveMount);
        TGameMessage.AddListener<tagLPRoleStateChangeEvent>(GameEventType.LPlayerStateChangeEvent, OnLPStateChange);
        TGameMessage.AddListener<tagGuildNameGetEvent>(GameEventType.GuildEvent_NameGet, OnGuildNameGet);
    }

    // ---- the local player's own records ----

    private void OnNetAttribValues(tagNS_AttribValues cmd) => m_pLocalPlayer?.AttribValues(cmd);

    /// <summary>
    /// The record is read in place and filled again by the next message of this kind, so nothing
    /// may hold on to cmd after this returns.
    /// </summary>
    private void OnNetBaseAttrib(tagNS_BaseAttrib cmd) => m_pLocalPlayer?.UpdateAttribute(cmd);

    // ---- shows and hides ----

    private void OnNetShowCreature(tagNS_GetRemoteCreatureState cmd)
    {
        if (!SubUtil.isMonsterId(cmd.ID) && !SubUtil.isNpcId(cmd.ID)) return;
        if (!RecordGuard.Places(cmd, cmd.ID, cmd.Pos, cmd.FaceTo)) return;
        // The dead and free lists are left out of the lookup: a creature shown while its old body
        // is still on one of them gets a new NPC, and the old entry ages out by itself.
        if (FindRole(cmd.ID, false, false) is NPC known)
        {
            known.ChangeProperty(cmd);
            return;
        }
        // The second lookup stops an id held by a role that is not an NPC. MakeRoom comes last
        // because it can free another role, which must happen only when nothing else stops this
        // show.
        if (FindRole(cmd.ID, false, false) is not null || !MakeRoom(cmd.ID, cmd.Pos)) return;
        var npc = new NPC();
        npc.InitAttribute(cmd);
        m_roleMap[cmd.ID] = npc;
    }

    private void OnNetShowUser(tagNS_GetRemoteRoleState cmd)
    {
        if (!RecordGuard.Places(cmd, cmd.ID, cmd.Pos, cmd.FaceTo)) return;
        // The local player is not in the map, so its own show is taken here, before MakeRoom, and
        // never counts against the cap.
        if (m_pLocalPlayer is not null && cmd.ID == m_pLocalPlayer.ID)
        {
            m_pLocalPlayer.InitState(cmd);
            return;
        }
        // Unlike a creature, a player already known is not refreshed by a second show; the record
        // is dropped.
        if (FindRole(cmd.ID, true, false) is not null || !SubUtil.isUserId(cmd.ID) || !MakeRoom(cmd.ID, cmd.Pos)) return;
        var player = new Player();
        player.ID = cmd.ID;
        // Mapped before its values are applied, so a lookup by id made during AttribValues already
        // finds the player.
        m_roleMap[cmd.ID] = player;
        player.AttribValues(cmd);
        // FreeRole undoes this with -1 when the player leaves the map.
        WorldPorts.Get<IParty>().SetMemberMapID(cmd.ID, CurrentMapID);
    }

    /// <summary>
    /// One handler serves creatures, players, doors and static objects, since the map is keyed by
    /// id alone. FreeRole passes over the local player and ids not in the map, so hiding a monster
    /// already on the dead list does nothing and its body stays its time.
    /// </summary>
    private void OnNetHide(tagNS_RemoveRemote cmd) => FreeRole(cmd.RoleID);

    /// <summary>The most players and creatures kept in view; a server that shows more is not followed past it.</summary>
    public const int MaxRolesInView = 400;
    /// <summary>
    /// Counts every show that met a full map, including those let in because a farther role gave
    /// way.
    /// </summary>
    private int _refusedShows;

    /// <summary>
    /// Room for one more role shown at <paramref name="pos"/>: below the cap always; at the cap the
    /// farthest role from the local player gives way when the new one is nearer, else the new one is
    /// not kept. Both are logged (the first time and every hundredth after).
    /// </summary>
    private bool MakeRoom(int id, System.Numerics.Vector3 pos)
    {
        if (m_roleMap.Count < MaxRolesInView) return true;
        // With no local player the newcomer is its own centre, at distance 0, so it wins over any
        // role not standing on the same spot.
        var centre = m_pLocalPlayer?.Position ?? pos;
        Role? farthest = null;
        // Starts below any squared distance, so the first role is taken even at distance 0.
        float far = -1;
        foreach (var r in m_roleMap.Values)
        {
            float d = System.Numerics.Vector3.DistanceSquared(r.Position, centre);
            if (d > far) { far = d; farthest = r; }
        }
        // Both sides are squared. With the farthest role at 20 units, far is 400: a newcomer at 15
        // (225) gets in, one at exactly 20 does not.
        bool nearer = farthest is not null && System.Numerics.Vector3.DistanceSquared(pos, centre) < far;
        // The test sees the count before the increment and the text the count after it, so lines
        // appear at 1, 101, 201 and so on.
        if (_refusedShows++ % 100 == 0)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} roles in view, the most kept: {1} ({2} such shows so far)",
                m_roleMap.Count, nearer ? $"role {farthest!.ID}, the farthest, gives way to {id}" : $"role {id} is not kept", _refusedShows));
        if (!nearer) return false;
        FreeRole(farthest!.ID);
        // Doors, stones and traps enter the map without asking for room, so the count can stand
        // above the cap and is tested again: from 400 one removal leaves 399 and the newcomer is
        // kept.
        return m_roleMap.Count < MaxRolesInView;
    }

    private void OnNetShowDynamic(tagNS_GetDynamicData cmd)
    {
        if (!SubUtil.isDynamicObjectId(cmd.ID) || !RecordGuard.Places(cmd, cmd.ID, cmd.Pos)) return;
        // Both lists are searched too, so a door freed less than about a second ago is handed the
        // new state and not built twice. ChangeDeadState is what moves a listed role back into the
        // map.
        if (FindRole(cmd.ID, true, true) is DynamicDoor known)
        {
            known.ChangeProperty(cmd);
            return;
        }
        if (FindRole(cmd.ID, true, true) is not null) return;
        var door = new DynamicDoor();
        door.InitAttribute(cmd);
        door.SetOpenState((DynamicState)cmd.ActionState);
        // Drawn from the start; the next Update sets this again by view distance.
        door.isVisible = true;
        m_roleMap[cmd.ID] = door;
    }

    private void OnNetShowStatic(tagNS_GetStaticObject cmd)
    {
        // A stone already known is not refreshed. The free list is not searched, so one hidden a
        // moment ago is built anew.
        if (FindRole(cmd.ID, true, false) is not null || !SubUtil.isStaticItemId(cmd.ID) || !RecordGuard.Places(cmd, cmd.ID, cmd.Postion)) return;
        var stone = new GuildStone();
        stone.InitAttribute(cmd);
        m_roleMap[cmd.ID] = stone;
    }

    private void OnNetShowTrap(tagNS_GetTrapObject cmd)
    {
        if (FindRole(cmd.ID, true, false) is not null || !SubUtil.isTrapObjectId(cmd.ID) || !RecordGuard.Places(cmd, cmd.ID, cmd.Postion)) return;
        var trap = new Trap();
        trap.InitAttribute(cmd);
        m_roleMap[cmd.ID] = trap;
    }

    // ---- avatars ----

    private void OnNetInitAvatar(tagNS_AvatarEquip cmd)
    {
        var lp = m_pLocalPlayer;
        if (lp is null) return;
        lp.LoadAvatar(cmd.AvatarAtt, cmd.AvatarEquip, true);
        // Saved first, because the field is overwritten before SetTransparent is given the value
        // back.
        float alpha = lp.m_fTransparent;
        lp.m_fTransparent = -1f; // applied again to the new model
        lp.SetTransparent(alpha);
    }

    private void OnNetChangeAvatar(tagNS_AvatarEquipChange cmd)
    {
        var role = m_pLocalPlayer is not null && cmd.dwRoleID == m_pLocalPlayer.ID ? m_pLocalPlayer : FindRole(cmd.dwRoleID, false, false);
        if (role is not Player player || !player.IsAttributeInited()) return;
        var slots = cmd.Equip.AvatarEquip;
        // The array index is the element number, so the slots must keep the order of
        // EAvatarElement. Each slot is written, changed or not.
        for (int i = 0; i < slots.Length; i++) player.SetAvatarEquip((EAvatarElement)i, slots[i]);
    }

    // ---- buffs and levels ----

    private void OnNetAddBuff(tagNS_AddRoleBuff cmd) => FindRole(cmd.RoleID, false, false)?.AddRoleBuff(cmd.Buff);

    private void OnNetRemoveBuff(tagNS_RemoveRoleBuff cmd) => FindRole(cmd.RoleID, false, false)?.RemoveRoleBuff(cmd.BuffTypeID);

    private void OnNetUpdateBuff(tagNS_UpdateRoleBuff cmd) => FindRole(cmd.RoleID, false, false)?.UpdateRoleBuff(cmd.Buff);

    // The combat layer's listener of the same command does the work.
    private void OnNetRoleLevelChange(tagNS_RoleLevelChange cmd) { }

    // ---- doors, personal switches, power, renames ----

    private void OnNetChangeState(tagNS_ChangeState cmd)
    {
        if (FindRole(cmd.RoleID, false, false) is DynamicDoor door) door.OnNetCmd(cmd);
    }

    private void OnNetPersonalSet(tagNS_SetPersonalSet cmd)
    {
        if (m_pLocalPlayer is null) return;
        // Replaces the whole word, so it must come before the reconnection switch is read from it
        // and before listeners are told.
        m_pLocalPlayer.PersonalSet.SetPersonal(cmd.PersonalSet);
        RoleConfig.Instance.Reconnection = m_pLocalPlayer.PersonalSet.GetPersonal(TPersonalState.bAutoReconnection);
        TGameMessage.Broadcast(GameEventType.AutoHandState, s_plainEvent);
    }

    private static readonly tagGameEvent s_plainEvent = new();

    private void OnNetShowPowerEffect(tagNS_ShowPowerEffect cmd)
    {
        if (FindRole(cmd.RoleID, false, false) is Player player) player.OpenPowerEffect(cmd);
    }

    private void OnNetLPRename(tagNS_LPRename cmd)
    {
        var lp = m_pLocalPlayer;
        if (lp is null || cmd.RoleID != lp.ID) return;
        // A refused rename changes nothing and only shows a text: code 3 looks up "CreateRole_3".
        // The invariant culture keeps the key independent of the system's language.
        if (cmd.ErrorCode != 0)
        {
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["CreateRole_" + cmd.ErrorCode.ToString(CultureInfo.InvariantCulture)]);
            return;
        }
        // Role and name table are updated before the broadcast, so listeners read the new name
        // from either; RoleConfig still holds the old one until they have run.
        lp.SetRoleName(cmd.NewName);
        PlayerNameTab.Instance.AddRecord(lp.ID, lp.SerializeID, cmd.NewName);
        TGameMessage.Broadcast(GameEventType.LP_Rename, new tagTeamNameUpdataEvent { RoleID = lp.ID, strName = cmd.NewName });
        RoleConfig.Instance.Name = cmd.NewName;
    }

    private void OnNetRoleRename(tagNS_RoleRename cmd)
    {
        var role = FindRole(cmd.RoleID, false, false);
        // Until its attributes are in, the role is left alone, and no record is added under its
        // SerializeID.
        if (role is null || !role.IsAttributeInited()) return;
        role.SetRoleName(cmd.NewName);
        PlayerNameTab.Instance.AddRecord(role.ID, role.SerializeID, cmd.NewName);
        TGameMessage.Broadcast(GameEventType.TeamEvent_NameUpdata, new tagTeamNameUpdataEvent { RoleID = role.ID, strName = cmd.NewName });
    }

    // ---- game events ----

    private void OnEnterMount(tagEnterMount evt) { }

    /// <summary>
    /// The pet has its own entry in the map and is freed like any hidden role; an id not in the map
    /// is ignored.
    /// </summary>
    private void OnLeaveMount(tagLeaveMount evt) => FreeRole(evt.dwPetID);

    private void OnLPStateChange(tagLPRoleStateChangeEvent evt) { }

    private void OnGuildNameGet(tagGuildNameGetEvent evt)
    {
        // A stone's SerializeID is matched against the guild's serial id. The loop does not stop
        // at the first match, so several stones of one guild are all named.
        foreach (var r in m_roleMap.Values)
            if (r.IsStone && r.SerializeID == evt.SerialID) r.SetRoleName(evt.Name);
    }
}
