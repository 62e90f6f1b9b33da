using Client.Message;

namespace Client.CombatSys;

/// <summary>A game-event handler of a one-layer machine; neither call answers.</summary>
public abstract class SingleLayerGameEventHandler<TFsm> where TFsm : class
{
    protected TFsm m_pFSM = null!;

    public void SetFSM(TFsm fsm) => m_pFSM = fsm;

    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}
