/*
 * Starts and stops buff effects under the pair of creature id and buff type, so a removal
 * addresses what the add began. Both messages first resolve the buff's prototype through Find.
 */
using System.Globalization;
using Client.Data;
using Client.Effect;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>The effects of the creature's buffs.</summary>
public sealed class NS_AddRoleBuffHandler_NPC : NetCmdHandler_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        var npc = m_pFSM.GetNPC();
        if (pNetCmd is tagNS_AddRoleBuff add && add.Command == (ushort)ServerMessage.SM_ADDBUFF)
        {
            var proto = Find(add.Buff.BuffTypeID);
            // A known buff whose Effect text is empty is accepted and shows nothing.
            if (proto is { Effect.Length: > 0 })
                EffectMgr.Instance.PlayBuffEffect(npc.ID, add.Buff.BuffTypeID, proto.Effect, proto.Tag, EEffectScaleType.EEST_Y);
        }
        else if (pNetCmd is tagNS_RemoveRoleBuff remove && remove.Command == (ushort)ServerMessage.SM_REMOVEBUFF)
        {
            // The prototype serves here only as a check that the id is known; its Effect text is
            // not consulted.
            if (Find(remove.BuffTypeID) is not null) EffectMgr.Instance.StopBuffEffect(npc.ID, remove.BuffTypeID);
        }
    }

    /// <summary>
    /// An unknown id is logged and comes back as null, on which both callers do nothing.
    /// </summary>
    private static TagBuffProto? Find(int id)
    {
        var proto = SkillProtoData.Instance.FindBuffProto(id);
        if (proto is null) Log.Debug(string.Format(CultureInfo.InvariantCulture, "NPC::could not find buff proto: {0}", id));
        return proto;
    }
}
