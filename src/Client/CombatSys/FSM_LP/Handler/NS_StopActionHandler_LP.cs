namespace Client.CombatSys;

/// <summary>Stops the local player when the server says so.</summary>
public class NS_StopActionHandler_LP : NetCmdHandler_LP
{
}
