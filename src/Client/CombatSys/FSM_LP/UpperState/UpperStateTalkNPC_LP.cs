namespace Client.CombatSys;

/// <summary>Going to an NPC and talking to it.</summary>
public class UpperStateTalkNPC_LP : UpperState_LP
{
}
