namespace Client.CombatSys;

/// <summary>Dead.</summary>
public class UpperStateDead_LP : UpperState_LP
{
    /// <summary>The dead state's own entry: with or without the dying animation.</summary>
    public virtual void Active(bool bPlayAni, Roles.LocalPlayer pRole) { }
}
