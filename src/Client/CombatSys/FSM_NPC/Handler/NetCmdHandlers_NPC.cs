/*
 * Applies server messages to a creature the moment they arrive, without waiting for an attack's
 * hit. The handlers that do something test the message's type and command first and ignore the
 * rest, since a message class alone does not settle which command it carries. From there they
 * enter a state of the machine, change the creature directly, or go to the effect and role
 * managers. Death is left out here: its message also reaches the state handler, which skips only
 * the transparency for it.
 */
using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Roles;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>Kept in the list for its place; a creature's stand needs nothing of its own.</summary>
public sealed class NS_SyncStandHandler_NPC : NetCmdHandler_NPC { }

/// <summary>Kept in the list for its place; a creature's stop needs nothing of its own.</summary>
public sealed class NS_StopActionHandler_NPC : NetCmdHandler_NPC { }

/// <summary>Kept in the list for its place.</summary>
public sealed class NS_MonsterEnterCombatHandler_NPC : NetCmdHandler_NPC { }

/// <summary>Kept in the list for its place.</summary>
public sealed class NS_MonsterPlayActionHandler_NPC : NetCmdHandler_NPC { }

/// <summary>Repels, charges and pulls enter their states; a teleport only places the creature.</summary>
public sealed class NS_SpecialMove_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SpecialMove cmd || cmd.Command != (ushort)ServerMessage.SM_SPECIALMOVE) return;
        // The message is passed on because the entered state takes its data from it. Move types
        // not listed change nothing.
        switch (cmd.eType)
        {
            case ESpecialMoveType.ESMT_Repel: m_pFSM.Change2State(ENpcState.EState_Repel, cmd); break;
            case ESpecialMoveType.ESMT_Assault: m_pFSM.Change2State(ENpcState.EState_Assault, cmd); break;
            case ESpecialMoveType.ESMT_Pull: m_pFSM.Change2State(ENpcState.EState_Pull, cmd); break;
            // A teleport leaves the machine in its current state.
            case ESpecialMoveType.ESMT_Teleport: m_pFSM.GetNPC().SetPos(cmd.DestPos, true); break;
        }
    }
}

/// <summary>The effects of the creature's buffs.</summary>
public sealed class NS_AddRoleBuffHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        var npc = m_pFSM.GetNPC();
        if (pNetCmd is tagNS_AddRoleBuff add && add.Command == (ushort)ServerMessage.SM_ADDBUFF)
        {
            var proto = Find(add.Buff.BuffTypeID);
            // The pattern also fails on a null proto or a null effect name, so an unknown buff or
            // one without an effect plays nothing.
            if (proto is { Effect.Length: > 0 })
                EffectMgr.Instance.PlayBuffEffect(npc.ID, add.Buff.BuffTypeID, proto.Effect, proto.Tag, EEffectScaleType.EEST_Y);
        }
        else if (pNetCmd is tagNS_RemoveRoleBuff remove && remove.Command == (ushort)ServerMessage.SM_REMOVEBUFF)
        {
            // The effect is stopped by the same pair of creature ID and buff type that started it.
            // The lookup only filters out unknown buffs; a known buff without an effect still gets
            // the stop call.
            if (Find(remove.BuffTypeID) is not null) EffectMgr.Instance.StopBuffEffect(npc.ID, remove.BuffTypeID);
        }
    }

    /// <summary>
    /// Returns null for an unknown ID after a debug line, and both callers take that as nothing to
    /// do.
    /// </summary>
    private static TagBuffProto? Find(int id)
    {
        var proto = SkillProtoData.Instance.FindBuffProto(id);
        if (proto is null) Log.Debug(string.Format(CultureInfo.InvariantCulture, "NPC::could not find buff proto: {0}", id));
        return proto;
    }
}

/// <summary>The creature's transparency and its ice, stun and lock.</summary>
public sealed class NS_SetStateHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SetState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGEFEATURE) return;
        var npc = m_pFSM.GetNPC();
        if (cmd.FeatureState != TFeatureState.wfs_die)
        {
            // Hide states outside the four listed give null, which leaves the present transparency
            // as it is.
            float? alpha = cmd.HideState switch
            {
                THiddenState.hs_100 => 1.0f,
                THiddenState.hs_0 => 0.0f,
                THiddenState.hs_1 => 0.3f,
                THiddenState.hs_2 => 0.1f,
                _ => null,
            };
            if (alpha is { } a) npc.SetTransparent(a);
        }
        // The sign tells setting from clearing: -3 clears action state 3, while 3 sets it. Zero
        // takes the setting path.
        if (cmd.ActionState < 0)
        {
            npc.UnSetState((TActionState)(-cmd.ActionState));
            // The creature goes idle only when none of the three holding states is left. If a stun
            // ends while ice lasts, it stays as it is.
            if (!npc.IsInState(TActionState.as_lock) && !npc.IsInState(TActionState.as_stun) && !npc.IsInState(TActionState.as_ice))
                m_pFSM.Change2IdleState();
            return;
        }
        var state = (TActionState)cmd.ActionState;
        // Recorded before the special-move test, so IsInState is right later even when the visible
        // state is not entered.
        npc.SetState(state);
        // A running special move is not interrupted by ice, lock or stun; the creature keeps the
        // flag but does not enter the state.
        if (m_pFSM.IsSpecailMoveState()) return;
        switch (state)
        {
            // Only these three have a state of their own in the machine. Other action states are
            // just recorded on the creature.
            case TActionState.as_ice: m_pFSM.Change2State(ENpcState.EState_Ice, cmd); break;
            case TActionState.as_lock: m_pFSM.Change2State(ENpcState.EState_Lock, cmd); break;
            case TActionState.as_stun: m_pFSM.Change2State(ENpcState.EState_Stun, cmd); break;
        }
    }
}

/// <summary>What monsters and vendors say, as bubbles over them.</summary>
public sealed class NS_MonsterSaHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_MonsterSay say && say.Command == (ushort)ServerMessage.SM_CREATURESAY)
        {
            RoleMgr.Instance.ShowChatPop(say.RoleID, MonsterSayTable.Instance.GetSay(say.SayID));
        }
        else if (pNetCmd is tagNS_SaleSay sale && sale.Command == (ushort)ServerMessage.SM_SALESAY)
        {
            var item = ItemProtoData.Instance.FindItemProto(sale.ItemID);
            var role = RoleMgr.Instance.FindRole(sale.RoleID, false, false);
            // Both names go into the text, so a missing item or role means no bubble.
            if (item is null || role is null) return;
            var key = string.Format(CultureInfo.InvariantCulture, "SaleSay{0}", sale.Type);
            string text;
            // The text comes from the string table with the role's name as argument 0 and the
            // item's as argument 1. A text that asks for a higher argument, or has a stray brace,
            // throws FormatException.
            try { text = string.Format(CultureInfo.InvariantCulture, StringTable.Instance[key], role.RoleName, item.Name); }
            catch (FormatException)
            {
                // A damaged string-table text must not take the frame down with it.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "NPC::bad text of {0}", key));
                return;
            }
            RoleMgr.Instance.ShowChatPop(sale.RoleID, text);
        }
    }
}

/// <summary>The server puts the creature somewhere else.</summary>
public sealed class NS_SetPostionHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SyncPostion cmd || cmd.Command != (ushort)ServerMessage.SM_SETPOSITION) return;
        var npc = m_pFSM.GetNPC();
        // Place and facing are set directly and the machine's state is kept. The yaw is worked out
        // from the direction FaceTo.
        npc.SetPos(cmd.Postion, true);
        npc.SetYaw(Tools.CalcYaw(cmd.FaceTo));
    }
}
