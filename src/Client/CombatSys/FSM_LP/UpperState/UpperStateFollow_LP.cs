namespace Client.CombatSys;

/// <summary>Following another role.</summary>
public class UpperStateFollow_LP : UpperState_LP
{
}
