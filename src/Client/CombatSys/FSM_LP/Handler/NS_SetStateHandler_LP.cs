namespace Client.CombatSys;

/// <summary>The local player's state flags from the server.</summary>
public class NS_SetStateHandler_LP : NetCmdHandler_LP
{
}
