namespace Client.CombatSys;

/// <summary>Ready for combat: the weapon is raised while this state is open.</summary>
public class GlobalStateCombat_LP : GlobalState_LP
{
}
