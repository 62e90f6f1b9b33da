/*
 * Turns add and remove buff messages into effect starts and stops on the FSM's player, keyed by
 * buff type id, after looking the id up in the buff table.
 */
using System.Globalization;
using Client.Data;
using Client.Effect;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>Starts and stops the effects of this player's buffs; the buff list itself is the registry's.</summary>
public class NS_AddRoleBuffHandler_RP : NetCmdHandler_RP
{
    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        switch ((ServerMessage)pNetCmd.Command)
        {
            case ServerMessage.SM_ADDBUFF when pNetCmd is tagNS_AddRoleBuff add:
                // A buff whose proto has an empty Effect starts nothing, yet its removal still
                // calls StopBuffEffect, since that branch only needs the proto to exist.
                if (Find(add.Buff.BuffTypeID) is { Effect.Length: > 0 } proto)
                    EffectMgr.Instance.PlayBuffEffect(m_pFSM.PlayerID, add.Buff.BuffTypeID, proto.Effect, proto.Tag, EEffectScaleType.EEST_Y);
                break;
            case ServerMessage.SM_REMOVEBUFF when pNetCmd is tagNS_RemoveRoleBuff remove:
                if (Find(remove.BuffTypeID) is not null) EffectMgr.Instance.StopBuffEffect(m_pFSM.PlayerID, remove.BuffTypeID);
                break;
        }
        return true;
    }

    private static TagBuffProto? Find(int id)
    {
        var proto = SkillProtoData.Instance.FindBuffProto(id);
        // An unknown id is logged and yields null, which makes both callers skip the effect.
        if (proto is null) Log.Warning(string.Format(CultureInfo.InvariantCulture, "RP::could not find buff proto: {0}", id));
        return proto;
    }
}
