namespace Client.CombatSys;

/// <summary>Shows the local player's life changes, held back until the attacker's hit.</summary>
public class NS_HPChangeHandler_LP : NetCmdHandler_LP
{
}
