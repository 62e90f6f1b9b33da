using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// An upper state that shows nothing of its own and hands messages to the upper chooser, so an
/// attack ends it at once.
/// </summary>
public abstract class PassiveUpperState_RP : UpperState_RP
{
    public override void Active(tagNetCmd? pNetCmd, Player pRole) { }
    public override void Update(Player pRole) { }
    public override void OnGameEvent(tagGameEvent pEvent) { }
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2UpperState(pNetCmd);
    public override bool IfCanPlayLowerAni() => true;
    public override bool IfLowerCanSetYaw() => true;
}
