namespace Client.CombatSys;

/// <summary>Asleep (iced).</summary>
public class UpperStateSopor_LP : ControlledUpperState_LP
{
}
