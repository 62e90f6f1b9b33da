/*
 * Chooses and keeps the track of a role at rest. Both Active overloads lead to Enter, which picks
 * a step in the order buff, ready, stand, and m_step then remembers which track is meant to run.
 * Update moves only between stand and ease; combat and buff events change the step as well, and
 * move or jump events ask for another state. The Play helpers take a gate flag: normal plays obey
 * IfCanPlayLowerAni, a replay skips it.
 */
using Client.Common;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// Standing still on the ground: the buff, ready or stand track by the role's state, and after a
/// minute idle the ease track once. Every entry tells the windows and the map's triggers.
/// </summary>
public class LowerStateStand_LP : LowerState_LP
{
    public enum ELowerStateStep
    {
        EStep_Ready = 0,
        EStep_Stand = 1,
        EStep_Ease = 2,
        EStep_Buff = 3,
    }

    public const string EaseTrack = "std3";

    // The news of an entry carries nothing: one serves every stop of a walk.
    private static readonly tagEnterStandStateEvent s_entered = new();

    public ELowerStateStep m_step;
    /// <summary>
    /// RunTicks at the last pass through ToStand or the last start of the ease track, whichever
    /// came later; the idle minute counts from here.
    /// </summary>
    public int m_lastPlayEaseTime;
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState) => Enter(pRole);

    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState) => Enter(pRole);

    private void Enter(LocalPlayer pRole)
    {
        m_role = pRole;
        if (PlayBuffAni(true)) m_step = ELowerStateStep.EStep_Buff;
        else if (m_pFSM.IsReadyState()) { PlayReadyAni(true); m_step = ELowerStateStep.EStep_Ready; }
        else ToStand(true);
        TGameMessage.Broadcast(GameEventType.EnterStandStateEvent, s_entered);
        if (pRole.IsAttributeInited()) pRole.m_pAvatarNode.StopNav();
    }

    private void ToStand(bool gated)
    {
        PlayStandAni(gated);
        m_lastPlayEaseTime = Tools.RunTicks;
        m_step = ELowerStateStep.EStep_Stand;
    }

    /// <summary>
    /// Callers set m_step even when the gate refuses the play, so the step can be ahead of the
    /// track shown until ReplayAni plays it ungated.
    /// </summary>
    private bool Gate(bool gated) => !gated || m_pFSM.IfCanPlayLowerAni();

    /// <summary>The first buff with an action plays it; true when there is one, also when the play was refused.</summary>
    private bool PlayBuffAni(bool gated)
    {
        var role = m_role!;
        foreach (var buff in role.GetBuffList())
        {
            // The pattern also fails for a null prototype and for a null or empty action name, so
            // such buffs are passed over.
            if (buff.pBuffProto is not { ActionName.Length: > 0 } proto) continue;
            if (Gate(gated)) Play(role, EAniType.EAT_Other, EAniPart.EAP_All, proto.ActionName, force: true);
            return true;
        }
        return false;
    }

    private void PlayReadyAni(bool gated)
    {
        if (Gate(gated)) Play(m_role!, EAniType.EAT_Ready, EAniPart.EAP_Lower, Util.GetReadyTrackName(m_role!.GetHandWeaponType()));
    }

    private void PlayStandAni(bool gated)
    {
        if (Gate(gated)) Play(m_role!, EAniType.EAT_Stand, EAniPart.EAP_Lower, Util.GetStandTrackName(m_role!.m_pAvatarNode.GetRWeaponType()));
    }

    private void PlayEaseAni(bool gated)
    {
        if (Gate(gated)) Play(m_role!, EAniType.EAT_Ease, EAniPart.EAP_All, EaseTrack);
    }

    /// <summary>60000 ms, or one more when the draw is over one half (the wait rounds a value in [60000, 60001]).</summary>
    public static int EaseWait(double draw) => (int)Math.Round(draw % 20000 + 60000, MidpointRounding.ToEven);

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        switch (m_step)
        {
            case ELowerStateStep.EStep_Ease:
                if (pRole.m_pAvatarNode.IsTrackEnd(EAniType.EAT_Ease, EaseTrack))
                {
                    // PlayStandAni is used instead of ToStand, so the idle time is not reset and
                    // the next wait counts from the start of the ease track. If that began at tick
                    // 100000 and ran 5000 ms, the next is due at about 160000, not 165000.
                    PlayStandAni(true);
                    m_step = ELowerStateStep.EStep_Stand;
                }
                break;
            case ELowerStateStep.EStep_Stand:
                int now = Tools.RunTicks;
                // A new draw is made on each update. NextDouble stays below 1, so the wait is
                // 60000 or 60001: at exactly 60000 ms a draw of 0.3 starts the ease and 0.7 does
                // not yet. While the upper body is busy the time is left alone, so the ease starts
                // on the first idle update after that.
                if (now - m_lastPlayEaseTime >= EaseWait(Tools.Rnd.NextDouble()) && m_pFSM.IsUpperIdleState())
                {
                    m_lastPlayEaseTime = now;
                    PlayEaseAni(true);
                    m_step = ELowerStateStep.EStep_Ease;
                }
                break;
        }
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagMouseMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.MouseMove, pEvent, null);
                break;
            case tagKeyboardMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.KeyboardMove, pEvent, null);
                break;
            case tagJumpEvent:
                m_pFSM.TryChange2LowerState(ELowerState.Jump, pEvent, null);
                break;
            case tagEnterCombatEvent:
                // A buff track is not replaced on entering combat, and the ready step already
                // fits.
                if (m_step is ELowerStateStep.EStep_Stand or ELowerStateStep.EStep_Ease)
                {
                    PlayReadyAni(true);
                    m_step = ELowerStateStep.EStep_Ready;
                }
                break;
            case tagLeaveCombatEvent:
                // ToStand also restarts the idle minute, so time spent in combat does not count
                // towards the ease track.
                if (m_step == ELowerStateStep.EStep_Ready) ToStand(true);
                break;
            case tagWeaponChangeEvent { bRightWeapon: true }:
                // Buff and ease steps run on through a weapon change.
                if (m_step == ELowerStateStep.EStep_Ready) PlayReadyAni(true);
                else if (m_step == ELowerStateStep.EStep_Stand) PlayStandAni(true);
                break;
            case tagRoleBuffChangeEvent:
                // In the buff step the list is searched again, and with no action buff left the
                // role falls back to ready or stand as on entry. From any other step a buff with
                // an action takes over; without one nothing changes.
                if (m_step == ELowerStateStep.EStep_Buff)
                {
                    if (PlayBuffAni(true)) break;
                    if (m_pFSM.IsReadyState()) { PlayReadyAni(true); m_step = ELowerStateStep.EStep_Ready; }
                    else ToStand(true);
                }
                else if (PlayBuffAni(true)) m_step = ELowerStateStep.EStep_Buff;
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport }) m_pFSM.Change2LowerState_AutoStand();
    }

    public override void ReplayAni(LocalPlayer pRole)
    {
        // Only the current step's track is played again; the step and the idle time stay as they
        // are.
        m_role = pRole;
        switch (m_step)
        {
            case ELowerStateStep.EStep_Ready: PlayReadyAni(false); break;
            case ELowerStateStep.EStep_Stand: PlayStandAni(false); break;
            case ELowerStateStep.EStep_Ease: PlayEaseAni(false); break;
            case ELowerStateStep.EStep_Buff: PlayBuffAni(false); break;
        }
    }
}
