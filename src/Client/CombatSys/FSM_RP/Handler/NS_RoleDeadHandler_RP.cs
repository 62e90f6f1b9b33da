namespace Client.CombatSys;

/// <summary>Takes no message: a remote player dies through the state handler, so its list stays empty.</summary>
public class NS_RoleDeadHandler_RP : NetCmdHandler_RP
{
    public readonly HeldCmds<tagNS_SetState> m_cache = new();
}
