namespace Client.CombatSys;

/// <summary>Takes no message: the feature, hide and action states arrive through the state handler.</summary>
public class NS_SetRoleStateHandler_RP : NetCmdHandler_RP
{
}
