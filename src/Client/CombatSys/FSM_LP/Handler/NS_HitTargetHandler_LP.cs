using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// Plays the be-hit effect on the local player at the attacker's hit: once per hit of a multi-hit
/// attack until its last, or after 1.5 s, or at once when the attacker has gone.
/// </summary>
public partial class NS_HitTargetHandler_LP : NetCmdHandler_LP
{
    public const int TimeOutMs = 1500;

    public readonly HeldCmds<tagNS_HitTarget> m_cache = new();

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command == (ushort)ServerMessage.SM_MOTION && pNetCmd is tagNS_Montion motion)
        {
            OnMotion(motion);
            return;
        }
        if (pNetCmd.Command != (ushort)ServerMessage.SM_BEATEN || pNetCmd is not tagNS_HitTarget cmd || cmd.RoleID != m_pFSM.LocalPlayer.ID) return;
        if (cmd.eCause == EHitTargetCause.Scatter)
        {
            PlayEffect(cmd);
            return;
        }
        if (m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID) is { } hit)
        {
            if (cmd.PacketSerial < hit.Serial)
            {
                PlayEffect(cmd);
                return;
            }
            if (cmd.PacketSerial == hit.Serial)
            {
                // This hit is on screen already; the attack's later hits play it again.
                PlayEffect(cmd);
                if (hit.bLast) return;
            }
        }
        m_cache.Add(cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent hit) return;
        if (m_cache.Count == 0) return;
        // A multi-hit attack plays the effect at each of its hits and lets go at its last.
        m_cache.Release(m_showAtHit ??= ShowAtHit, hit);
    }

    // Made once: the walk is handed the hit.
    private Func<tagData<tagNS_HitTarget>, tagHitTargetEvent, bool>? m_showAtHit;

    private bool ShowAtHit(tagData<tagNS_HitTarget> d, tagHitTargetEvent hit)
    {
        if (d.cmd.SrcRoleID != hit.SrcRoleID) return false;
        if (hit.Serial >= d.cmd.PacketSerial) PlayEffect(d.cmd);
        return d.cmd.PacketSerial < hit.Serial || (d.cmd.PacketSerial == hit.Serial && hit.bLast);
    }

    // Checked every frame: the tests are made once and handed the time of this frame.
    private static readonly Func<tagData<tagNS_HitTarget>, int, bool> s_due =
        static (d, now) => now - d.recvTime >= TimeOutMs || RoleMgr.Instance.FindRole(d.cmd.SrcRoleID, false, false) is null;
    private Action<tagNS_HitTarget>? m_play;

    public override void Update()
    {
        if (m_cache.Count == 0) return;
        m_cache.Release(s_due, Tools.RunTicks, m_play ??= PlayEffect);
    }

    protected virtual void PlayEffect(tagNS_HitTarget cmd)
    {
        if (SkillProtoData.Instance.FindSkillProto(cmd.Misc) is { BeatenEffect.Length: > 0 } skill)
            EffectMgr.Instance.PlayBeAttackEffect(m_pFSM.LocalPlayer.ID, skill.BeatenEffect, skill.BeatenEffectCount, EEffectScaleType.EEST_YOutOnly);
    }
}
