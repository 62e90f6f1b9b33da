namespace Client.CombatSys;

/// <summary>A control state (stun, lock, sleep): the body is frozen in its pose until it ends.</summary>
public abstract class ControlledUpperState_RP : PassiveUpperState_RP
{
    public override bool IfCanPlayLowerAni() => false;
    public override bool IfLowerCanSetYaw() => false;
    public override void OnExit() => m_pFSM.ReplayLowerAni();
}
