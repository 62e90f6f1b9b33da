using Client.Message;

namespace Client.CombatSys;

/// <summary>A server-message handler of a one-layer machine; each tests the command itself.</summary>
public abstract class SingleLayerNetCmdHandler<TFsm> where TFsm : class
{
    protected TFsm m_pFSM = null!;

    public void SetFSM(TFsm fsm) => m_pFSM = fsm;

    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}
