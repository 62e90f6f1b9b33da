using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Net;

namespace Client.CombatSys.FSM_RP.Handler;

/// <summary>
/// The be-hit effect and flinch of this player, in step with the attacker's hit codes: played at
/// each matching hit event until the attack's last, or after <see cref="TimeOut"/> ms.
/// </summary>
public class NS_HitTargetHandler_RP : NetCmdHandler_RP
{
    public const int TimeOut = 3000;

    public readonly List<HeldCmd<tagNS_HitTarget>> m_cache = [];

    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command != ServerMessage.SM_BEATEN || pNetCmd is not tagNS_HitTarget cmd || cmd.RoleID != m_pFSM.PlayerID)
            return true;
        if (cmd.eCause == EHitTargetCause.Scatter)
        {
            Feedback(cmd);
            return true;
        }
        var last = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        if (last is null || cmd.PacketSerial > last.Serial) Hold(cmd);
        else if (cmd.PacketSerial < last.Serial) Feedback(cmd);
        else
        {
            Feedback(cmd);
            if (!last.bLast) Hold(cmd);
        }
        return true;
    }

    private void Hold(tagNS_HitTarget cmd) => m_cache.Add(new(Tools.RunTicks, cmd));

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent hit || m_cache.Count == 0) return;
        foreach (var d in m_cache.ToArray())
        {
            var cmd = d.cmd;
            if (cmd.SrcRoleID != hit.SrcRoleID) continue;
            if (hit.Serial >= cmd.PacketSerial) Feedback(cmd);
            if (cmd.PacketSerial < hit.Serial || (cmd.PacketSerial == hit.Serial && hit.bLast)) m_cache.Remove(d);
        }
    }

    public override void Update()
    {
        if (m_cache.Count == 0) return;
        int now = Tools.RunTicks;
        foreach (var d in m_cache.ToArray())
        {
            if (now - d.recvTime < TimeOut) continue;
            Feedback(d.cmd);
            m_cache.Remove(d);
        }
    }

    private void Feedback(tagNS_HitTarget cmd)
    {
        if (SkillProtoData.Instance.FindSkillProto(cmd.Misc) is { BeatenEffect.Length: > 0 } proto)
            EffectMgr.Instance.PlayBeAttackEffect(m_pFSM.PlayerID, proto.BeatenEffect, proto.BeatenEffectCount, EEffectScaleType.EEST_YOutOnly);
        m_pFSM.OnGameEvent(new tagBeAttackEvent { bMiss = false, bBlock = false });
    }
}
