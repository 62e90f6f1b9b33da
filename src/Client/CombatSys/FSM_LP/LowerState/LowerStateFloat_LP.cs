/*
 * Keeps the role treading water until an event moves it on. Active plays the track, broadcasts
 * that a standing state was entered and starts the ring effect, whose id stays in m_effectID until
 * OnExit stops it. Mouse, keyboard and jump events are turned into requests for the matching swim
 * or jump state.
 */
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Floating still in water: the treading track and a ring on the water until the role leaves the state.</summary>
public class LowerStateFloat_LP : LowerState_LP
{
    public const string FloatTrack = "swm1";

    public int m_effectID = -1;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        Play(pRole, EAniType.EAT_Other, EAniPart.EAP_Lower, FloatTrack);
        TGameMessage.Broadcast(GameEventType.EnterStandStateEvent, new tagEnterStandStateEvent());
        // A ring still held from an earlier entry is stopped first, because the assignment below
        // overwrites its id and nothing could stop it afterwards.
        if (m_effectID != -1) EffectMgr.Instance.StopEffect(m_effectID);
        // The ring gets the role's position and facing as they are at entry.
        m_effectID = EffectMgr.Instance.PlayEffect(pRole.Position, AirMoveSupport.Forward(pRole), StringTable.Instance["eft_float"],
            System.Numerics.Vector3.Zero, EEffectScaleType.EEST_Null, "combat");
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagMouseMoveEvent: m_pFSM.TryChange2LowerState(ELowerState.MouseSwim, pEvent, null); break;
            case tagKeyboardMoveEvent: m_pFSM.TryChange2LowerState(ELowerState.KeyboardSwim, pEvent, null); break;
            case tagJumpEvent: m_pFSM.TryChange2LowerState(ELowerState.Jump, pEvent, null); break;
        }
    }

    public override void OnExit()
    {
        if (m_effectID != -1) EffectMgr.Instance.StopEffect(m_effectID);
        // Back to -1, so that the next Active or exit does not stop an old id.
        m_effectID = -1;
    }

    public override void ReplayAni(LocalPlayer pRole) => Play(pRole, EAniType.EAT_Other, EAniPart.EAP_Lower, FloatTrack);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Floating(state);
}
