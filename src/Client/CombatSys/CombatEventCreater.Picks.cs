/*
 * Turns picks in the world into actions of the local player and keeps the selected target. The
 * game-event listeners registered by Initialize call the On... methods; OnRolePickEvent branches
 * on the kind of role and hands attacks and doors to SendNormalAttackEvent and SendDynamicEvent.
 * Attacks, talk, walking and ground pick-ups go to the local player as game events, while keyed
 * and hit doors send a command through Send. GetNextTarget only reads m_curTargetRoleID: its
 * caller OnKey broadcasts the result as a role pick, so cycling to a monster also starts a normal
 * attack on it.
 */
using System.Numerics;
using Client.Common;
using Client.Hud;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

public sealed partial class CombatEventCreater
{
    /// <summary>The door records that open with a key item from the bag: record index, item type.</summary>
    public static readonly (int Index, int ItemType)[] DoorKeys = [(102, 3019), (621, 3032)];

    /// <summary>The door records that a hit opens (with the Kind bit 3).</summary>
    public static readonly int[] HitDoors = [308, 310];

    public void OnRolePickEvent(tagRolePickEvent pEvent)
    {
        if (pEvent.RoleID == -1)
        {
            m_curTargetRoleID = -1;
            return;
        }
        // Dead roles are not found here, so a corpse takes the null branch and gets no action.
        var role = RoleMgr.Instance.FindRole(pEvent.RoleID, false, false);
        if (role is null)
        {
            // Still selected out of view; the next frame forgets it.
            m_curTargetRoleID = pEvent.RoleID;
            return;
        }

        if (LP is { } lp)
        {
            // The NPC class also covers monsters, stones and dynamic objects, so the role's own
            // flags decide between talk, attack and door.
            if (role is NPC npc)
            {
                if (role.IsNPC)
                {
                    if (npc.m_pProto is { boHit: true }) SendNormalAttackEvent(pEvent, lp);
                    else if (Checker.IfCanTalkNPC(false)) lp.OnGameEvent(new tagTalkNPCEvent { NPCID = pEvent.RoleID, NpcTypeID = npc.m_TypeID });
                }
                else if (role.IsMonster || role.IsStone) SendNormalAttackEvent(pEvent, lp);
                else if (role.IsDynamic) SendDynamicEvent(pEvent, lp, npc);
            }
            else if (pEvent.bUseCtrl || lp.PersonalSet.GetPersonal(TPersonalState.bDirectAttack))
            {
                pEvent.bUseCtrl = true;
                SendNormalAttackEvent(pEvent, lp);
            }
        }

        int old = m_curTargetRoleID;
        m_curTargetRoleID = pEvent.RoleID;
        // Raised only when the selection changes: picking the same role again repeats the action
        // above but not the select event.
        if (old != m_curTargetRoleID) role.OnGameEvent(new tagTargetSelectEvent());
    }

    private static void SendNormalAttackEvent(tagRolePickEvent pEvent, LocalPlayer pLocalPlayer) =>
        pLocalPlayer.OnGameEvent(new tagUseSkillEvent
        {
            TargetRoleID = pEvent.RoleID,
            SkillID = WorldPorts.Get<ISkillBook>().NormalTypeID,
            Level = WorldPorts.Get<ISkillBook>().NormalLevel,
            Serial = 0,
            bSend = true,
            bRetaliateGuard = pEvent.bRetaliateGuard,
        });

    private void SendDynamicEvent(tagRolePickEvent pEvent, LocalPlayer pLocalPlayer, NPC pPickRole)
    {
        // Kind is a set of bits tested in order. Bit 1 attacks and ends there; bit 2 without a
        // matching key falls through to bit 8. Kind 10 with Index 308 matches no DoorKeys entry,
        // so it reaches the hit command.
        if (pPickRole is not DynamicDoor || pPickRole.m_pProto is not { } proto) return;
        if ((proto.Kind & 1) != 0)
        {
            SendNormalAttackEvent(pEvent, pLocalPlayer);
            return;
        }
        if ((proto.Kind & 2) != 0)
        {
            foreach (var (index, itemType) in DoorKeys)
            {
                // An unset bag lookup gives null, the same as a missing key item, so no drag
                // command is sent.
                if (proto.Index != index || FindBagItemOfType?.Invoke(itemType) is not { } item) continue;
                // The drop target is whatever role the mouse is over now, or -1 when there is no
                // picker frame.
                int under = GameFrameMgrPicker()?.GetCurMousePointRoleID() ?? -1;
                Send(new tagNC_DragDrop
                {
                    SourWindow = WindowClass.WINDOW_ITEMS,
                    DestWindow = WindowClass.WINDOW_SCREEN,
                    SourId = item.Serial,
                    DestId = under,
                    Sourkey = item.Pos,
                }.WithCommand());
                return;
            }
        }
        if ((proto.Kind & 8) != 0 && Array.IndexOf(HitDoors, proto.Index) >= 0)
            Send(new tagNC_Hit { MagicKey = 2, ClickedId = pPickRole.ID }.WithCommand());
    }

    private static WorldPickerFrame? GameFrameMgrPicker() => Frames.GameFrameMgr.Instance.WorldPickerFrame as WorldPickerFrame;

    /// <summary>A click on the ground walks there, left or right button alike.</summary>
    public void OnScenePickEvent(tagScenePickEvent pEvent)
    {
        if (!Checker.IfCanMove() || LP is not { } lp) return;
        lp.OnGameEvent(new tagMouseMoveEvent { start = lp.Position, end = pEvent.vPickPos, bUserCtrl = true });
    }

    public void OnGroundItemPickEvent(tagGroundItemPickEvent pEvent)
    {
        // The item must still exist in the source; a pick of one already gone ends without a
        // message.
        if (!Checker.IfCanPickGroundItem(false) || LP is not { } lp || GroundItems is not { } items || !items.FindItem(pEvent.GroundItemID)) return;
        if (!items.CanPickUp(pEvent.GroundItemID)) CombatSysUtil.Instance.ShowScreenTakeMsg(PickGroundItemState.BelongToYou);
        else lp.OnGameEvent(new tagPickupItemEvent { nItemID = pEvent.GroundItemID });
    }

    /// <summary>Another window's move request goes to the local player as it is.</summary>
    public void OnMouseMoveEvent(tagMouseMoveEvent pEvent)
    {
        if (Checker.IfCanMove() && LP is { } lp) lp.OnGameEvent(pEvent);
    }

    /// <summary>
    /// The monster a target cycle selects next: the attackable living monsters in view by distance,
    /// the one after the current target (wrapping), or the nearest. -1 when there is none or only
    /// the current one.
    /// </summary>
    public int GetNextTarget()
    {
        if (LP is not { } lp) return -1;
        var pos = lp.Position;
        var candidates = new List<(int Id, float Dist)>();
        foreach (var (id, role) in RoleMgr.Instance.m_roleMap)
        {
            if (role.IsDead() || !role.isVisible || !role.IsAttributeInited() || !role.IsMonster || !Checker.IfCanAttack(id)) continue;
            candidates.Add((id, Vector3.Distance(role.Position, pos)));
        }
        if (candidates.Count == 0) return -1;
        // Distances are taken afresh on each call, so the cycle order shifts as roles move.
        candidates.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        int cur = candidates.FindIndex(c => c.Id == m_curTargetRoleID);
        // With sorted ids 7, 3, 9 and 9 selected, cur is 2 and (2 + 1) % 3 gives 0, so 7 is next.
        // An unlisted target gives cur -1 and the nearest.
        int next = candidates[cur < 0 ? 0 : (cur + 1) % candidates.Count].Id;
        return next == m_curTargetRoleID ? -1 : next;
    }
}
