namespace Client.CombatSys;

/// <summary>Repels, charges and pulls from the server.</summary>
public class NS_SpecialMove_LP : NetCmdHandler_LP
{
}
