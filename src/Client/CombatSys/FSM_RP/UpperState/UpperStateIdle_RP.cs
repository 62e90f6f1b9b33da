using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Hands free: the upper body follows the legs; an attack or a flinch takes over.</summary>
public class UpperStateIdle_RP : UpperState_RP
{
    public override void Active(tagNetCmd? pNetCmd, Player pRole) => pRole.m_pAvatarNode.Sync2Lower();
    public override void Update(Player pRole) { }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagBeAttackEvent) m_pFSM.TryChange2UpperState(EUpperState.BeAttack, pEvent);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2UpperState(pNetCmd);
    public override bool IfCanPlayLowerAni() => true;
    public override bool IfLowerCanSetYaw() => true;
}
