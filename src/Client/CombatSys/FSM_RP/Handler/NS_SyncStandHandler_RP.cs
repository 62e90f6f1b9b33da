namespace Client.CombatSys;

/// <summary>Takes no message: a remote player stops only when it arrives.</summary>
public class NS_SyncStandHandler_RP : NetCmdHandler_RP
{
}
