using Client.Message;

namespace Client.CombatSys;

/// <summary>Keeps the newest hit event of every attacker for the stone's holding handlers.</summary>
public sealed class HitTargetEventHandler_STA : GameEventHandler_STA
{
    private readonly HitEventMap m_eventMap = new();

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_eventMap.Offer(e);
    }

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.Get(roleID);
}
