namespace Client.CombatSys;

/// <summary>Plays the be-hit effects on the local player, held back until the attacker's hit.</summary>
public class NS_HitTargetHandler_LP : NetCmdHandler_LP
{
}
