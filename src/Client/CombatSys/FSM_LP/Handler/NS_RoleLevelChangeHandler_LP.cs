namespace Client.CombatSys;

/// <summary>Shows level changes; a level from a kill waits for the kill.</summary>
public class NS_RoleLevelChangeHandler_LP : NetCmdHandler_LP
{
}
