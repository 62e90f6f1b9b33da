namespace Client.CombatSys;

/// <summary>Shows experience changes; kill experience waits for the kill.</summary>
public class NS_RoleExpChangeHandler_LP : NetCmdHandler_LP
{
}
