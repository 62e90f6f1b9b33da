using Client.Data;
using Client.Effect;
using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The be-hit effect and flinch of this player, in step with the attacker's hit codes: played at
/// each matching hit event until the attack's last, or after <see cref="TimeOut"/> ms.
/// </summary>
public class NS_HitTargetHandler_RP : NetCmdHandler_RP
{
    public const int TimeOut = 3000;

    public readonly HeldCmds<tagNS_HitTarget> m_cache = new();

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
            // Equal serials mean the attack is under way: if hit 1 of 3 has come, show it now and
            // hold the message for hits 2 and 3.
            Feedback(cmd);
            if (!last.bLast) Hold(cmd);
        }
        return true;
    }

    private void Hold(tagNS_HitTarget cmd) => m_cache.Add(cmd);

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Every hit in sight comes here: nothing held, no walk is made.
        if (m_cache.Count == 0 || pEvent is not tagHitTargetEvent hit) return;
        m_cache.Release(m_showAtHit ??= ShowAtHit, hit);
    }

    // Made once: the walk is handed the hit.
    private Func<tagData<tagNS_HitTarget>, tagHitTargetEvent, bool>? m_showAtHit;

    private bool ShowAtHit(tagData<tagNS_HitTarget> d, tagHitTargetEvent hit)
    {
        var cmd = d.cmd;
        if (cmd.SrcRoleID != hit.SrcRoleID) return false;
        if (hit.Serial >= cmd.PacketSerial) Feedback(cmd);
        return cmd.PacketSerial < hit.Serial || (cmd.PacketSerial == hit.Serial && hit.bLast);
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_HitTarget>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= Feedback);

    private void Feedback(tagNS_HitTarget cmd)
    {
        if (SkillProtoData.Instance.FindSkillProto(cmd.Misc) is { BeatenEffect.Length: > 0 } proto)
            EffectMgr.Instance.PlayBeAttackEffect(m_pFSM.PlayerID, proto.BeatenEffect, proto.BeatenEffectCount, EEffectScaleType.EEST_YOutOnly);
        m_pFSM.OnGameEvent(m_flinch);
    }

    // One record, never written: the machine's states only ask whether a flinch came, and keep none.
    private readonly tagBeAttackEvent m_flinch = new() { bMiss = false, bBlock = false };
}
