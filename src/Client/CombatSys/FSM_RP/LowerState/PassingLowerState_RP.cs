namespace Client.CombatSys;

/// <summary>A lower state that hands every message on to the machine's lower chooser and refuses a flinch.</summary>
public abstract class PassingLowerState_RP : LowerState_RP
{
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2LowerState(pNetCmd);
    public override bool IfCanChange2UpperState(EUpperState state) => state != EUpperState.BeAttack;
}
