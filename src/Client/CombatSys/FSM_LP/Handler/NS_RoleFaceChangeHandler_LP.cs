namespace Client.CombatSys;

/// <summary>The local player's features and motion from the server.</summary>
public class NS_RoleFaceChangeHandler_LP : NetCmdHandler_LP
{
}
