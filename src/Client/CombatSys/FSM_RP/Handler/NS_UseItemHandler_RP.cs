namespace Client.CombatSys;

/// <summary>Takes no message yet: item use of other players is not shown.</summary>
public class NS_UseItemHandler_RP : NetCmdHandler_RP
{
}
