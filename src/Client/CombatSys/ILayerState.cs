using Client.Message;

namespace Client.CombatSys;

/// <summary>What the layered machines ask of every state they dispatch to.</summary>
public interface ILayerState<in TRole>
{
    void Update(TRole pRole);
    void OnNetCmd(tagNetCmd pNetCmd);
    void OnGameEvent(tagGameEvent pEvent);
}
