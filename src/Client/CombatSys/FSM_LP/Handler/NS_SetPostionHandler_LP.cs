namespace Client.CombatSys;

/// <summary>Places the local player where the server says.</summary>
public class NS_SetPostionHandler_LP : NetCmdHandler_LP
{
}
