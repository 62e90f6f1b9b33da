namespace Client.CombatSys;

/// <summary>Takes no message: the stop message changes nothing of a remote player.</summary>
public class NS_StopActionHandler_RP : NetCmdHandler_RP
{
}
