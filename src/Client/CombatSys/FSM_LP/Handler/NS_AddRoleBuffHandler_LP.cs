namespace Client.CombatSys;

/// <summary>The local player's buffs.</summary>
public class NS_AddRoleBuffHandler_LP : NetCmdHandler_LP
{
}
