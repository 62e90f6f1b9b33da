using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// A guild stone's feedback: its durability changes and beaten effects at the moment the attacker's
/// hit lands, and its name when its guild is renamed. It has no states and sends nothing.
/// </summary>
public sealed class FSM_STA
    : SingleLayerFsm<FSM_STA, FSM_STA.StoneState, State_STA, GuildStone, NetCmdHandler_STA, FSM_STA.EGameEventHandler, GameEventHandler_STA>
{
    public enum StoneState { dos_Closed = 0 }

    public enum EGameEventHandler { EGameEventHandler_HitTarget = 0 }

    private readonly GuildStone m_pStone;

    public FSM_STA(GuildStone stone) : base(stone) => m_pStone = stone;

    public GuildStone GetStone() => m_pStone;

    public void Initialize()
    {
        Destroy();
        AddNetCmdHandlers(
            new NS_HPChangeHandler_STA(), new NS_RoleDeadHandler_STA(), new NS_HitTargetHandler_STA(), new NS_MonsterSaHandler_STA());
        AddGameEventHandler(EGameEventHandler.EGameEventHandler_HitTarget, new HitTargetEventHandler_STA());
    }

    /// <summary>The registered handler of that kind.</summary>
    public T? GetHandler<T>() where T : NetCmdHandler_STA => FindNetCmdHandler<T>();

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        FindGameEventHandler(EGameEventHandler.EGameEventHandler_HitTarget) is HitTargetEventHandler_STA k ? k.GetLastHitTargetEvent(roleID) : null;
}
