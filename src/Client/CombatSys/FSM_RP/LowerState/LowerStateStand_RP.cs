/*
 * The wanted pose is kept in m_step: Active picks a buff action, the ready pose or the plain
 * stand, in that order, Update moves between stand and ease, and messages and events switch the
 * rest. The play methods ask the FSM before touching the track, but the step changes even when
 * they are refused, so ReplayAni can later show the right pose. A message is used for the pose
 * first and then offered to the FSM as a possible change of lower state.
 */
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Standing: the ready pose in combat, a buff's own action, and after a long quiet stand the ease animation.</summary>
public class LowerStateStand_RP : LowerState_RP
{
    public enum EStep { EStep_Ready = 0, EStep_Stand = 1, EStep_Ease = 2, EStep_Buff = 3 }

    /// <summary>The least quiet stand before the ease animation, and the most it waits on top.</summary>
    public const int EaseWaitBase = 60000;
    public const int EaseWaitSpread = 20000;

    public EStep m_step;
    /// <summary>
    /// Tick at which the last stand or ease began; the wait for the next ease is measured from it.
    /// </summary>
    public int m_lastPlayEaseTime;
    /// <summary>The wait before the next ease animation, drawn whenever a quiet stand starts.</summary>
    public int m_easeWait = EaseWaitBase;

    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        if (PlayBuffAni(pRole, true)) m_step = EStep.EStep_Buff;
        else if (pRole.InCombat()) { PlayReady(pRole, true); m_step = EStep.EStep_Ready; }
        else StartStand(pRole, true);
    }

    private void StartStand(Player p, bool check)
    {
        PlayStand(p, check);
        m_lastPlayEaseTime = Tools.RunTicks;
        m_easeWait = EaseWaitBase + Tools.Random(EaseWaitSpread);
        m_step = EStep.EStep_Stand;
    }

    /// <summary>
    /// Passing false skips the FSM's permission; only ReplayAni does so.
    /// </summary>
    private bool Allowed(bool check) => !check || m_pFSM.IfCanPlayLowerAni();

    /// <summary>True when a buff names an action, whether or not it could be played.</summary>
    private bool PlayBuffAni(Player p, bool check)
    {
        foreach (var b in p.RoleBuffList)
        {
            // The first buff with a named action wins; buffs without a proto or with an empty name
            // are passed over.
            if (b.pBuffProto is not { ActionName.Length: > 0 } proto) continue;
            if (Allowed(check)) p.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, proto.ActionName, true);
            return true;
        }
        return false;
    }

    private void PlayReady(Player p, bool check)
    {
        if (Allowed(check)) p.PlayTrack(EAniType.EAT_Ready, EAniPart.EAP_Lower, RPTracks.Ready(p.GetHandWeaponType()), false);
    }

    private void PlayStand(Player p, bool check)
    {
        if (Allowed(check)) p.PlayTrack(EAniType.EAT_Stand, EAniPart.EAP_Lower, RPTracks.Stand(p.GetRWeaponType()), false);
    }

    private void PlayEase(Player p, bool check)
    {
        if (Allowed(check)) p.PlayTrack(EAniType.EAT_Ease, EAniPart.EAP_All, "std3", false);
    }

    public override void Update(Player pRole)
    {
        if (m_step == EStep.EStep_Ease)
        {
            if (!pRole.IsTrackEnd(EAniType.EAT_Ease, "std3")) return;
            // StartStand is not used here: the time and the wait were already renewed when the
            // ease began, so the ease's own length counts toward the next wait.
            PlayStand(pRole, true);
            m_step = EStep.EStep_Stand;
        }
        else if (m_step == EStep.EStep_Stand)
        {
            int now = Tools.RunTicks;
            // The upper layer must be idle as well. If it is not, the timer is left alone, so the
            // ease starts at the first idle update after the wait has passed.
            if (now - m_lastPlayEaseTime < m_easeWait || !m_pFSM.IsUpperIdleState()) return;
            m_lastPlayEaseTime = now;
            m_easeWait = EaseWaitBase + Tools.Random(EaseWaitSpread);
            PlayEase(pRole, true);
            m_step = EStep.EStep_Ease;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_SetState s && (ServerMessage)pNetCmd.Command == ServerMessage.SM_CHANGEFEATURE)
        {
            var p = m_pFSM.Player;
            switch (s.FeatureState)
            {
                // Entering combat moves only a plain stand or an ease to the ready pose; a buff
                // action keeps its step.
                case TFeatureState.wfs_care when m_step is EStep.EStep_Stand or EStep.EStep_Ease:
                    PlayReady(p, true);
                    m_step = EStep.EStep_Ready;
                    break;
                case TFeatureState.wfs_normal when m_step == EStep.EStep_Ready:
                    StartStand(p, true);
                    break;
                // These catch the steps the guards above refuse, such as a buff action, and keep
                // them out of the default case, which would reset the step.
                case TFeatureState.wfs_normal:
                case TFeatureState.wfs_care:
                    break;
                default:
                    m_step = EStep.EStep_Stand;
                    break;
            }
        }
        m_pFSM.Change2LowerState(pNetCmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        var p = m_pFSM.Player;
        if (pEvent is tagWeaponChangeEvent { bRightWeapon: true })
        {
            // The ready and stand tracks are chosen by weapon type, so they are played again; the
            // ease and buff tracks do not depend on it and go on.
            if (m_step == EStep.EStep_Ready) PlayReady(p, true);
            else if (m_step == EStep.EStep_Stand) PlayStand(p, true);
        }
        else if (pEvent is tagRoleBuffChangeEvent)
        {
            if (m_step != EStep.EStep_Buff)
            {
                if (PlayBuffAni(p, true)) m_step = EStep.EStep_Buff;
            }
            else if (!PlayBuffAni(p, true))
            {
                // No buff names an action any more, so the pose falls back as in Active. If one
                // still did, the call in the condition has already asked for its track.
                if (p.InCombat()) { PlayReady(p, true); m_step = EStep.EStep_Ready; }
                else StartStand(p, true);
            }
        }
    }

    public override void ReplayAni(Player pRole)
    {
        switch (m_step)
        {
            case EStep.EStep_Ready: PlayReady(pRole, false); break;
            case EStep.EStep_Stand: PlayStand(pRole, false); break;
            case EStep.EStep_Ease: PlayEase(pRole, false); break;
            case EStep.EStep_Buff: PlayBuffAni(pRole, false); break;
        }
    }
}
