/*
 * Buff messages become effect calls keyed by the local player's ID and the buff type ID, so a
 * remove message stops the effect that the add message of the same type started.
 */
using System.Globalization;
using Client.Data;
using Client.Effect;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>Starts and stops the effects of the local player's buffs; the buff list itself is the registry's.</summary>
public class NS_AddRoleBuffHandler_LP : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        int id = m_pFSM.LocalPlayer.ID;
        switch ((ServerMessage)pNetCmd.Command)
        {
            case ServerMessage.SM_ADDBUFF when pNetCmd is tagNS_AddRoleBuff add:
                // A prototype with an empty effect name fails this pattern quietly; the warning
                // comes only when Find has no prototype at all.
                if (Find(add.Buff.BuffTypeID) is { Effect.Length: > 0 } proto)
                    EffectMgr.Instance.PlayBuffEffect(id, add.Buff.BuffTypeID, proto.Effect, proto.Tag, EEffectScaleType.EEST_Y);
                break;
            case ServerMessage.SM_REMOVEBUFF when pNetCmd is tagNS_RemoveRoleBuff remove:
                // A buff type without a prototype is skipped here too, after Find has logged it.
                if (Find(remove.BuffTypeID) is not null) EffectMgr.Instance.StopBuffEffect(id, remove.BuffTypeID);
                break;
        }
    }

    private static TagBuffProto? Find(int buffID)
    {
        var proto = SkillProtoData.Instance.FindBuffProto(buffID);
        if (proto is null) Log.Warning(string.Format(CultureInfo.InvariantCulture, "LP::could not find buff proto: {0}", buffID));
        return proto;
    }
}
