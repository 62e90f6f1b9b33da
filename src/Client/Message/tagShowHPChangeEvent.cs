/*
 * Describes one HP change by role, cause, amount and source. Miss, crit and block are independent
 * flags, so the type allows more than one at once.
 */
namespace Client.Message;

/// <summary>Carried by HPChangeEvent.</summary>
public class tagShowHPChangeEvent : tagGameEvent
{
    public int RoleID;
    public ERoleHPChangeCause eCause;
    public double nHPChange;
    public int SrcRoleID;
    public bool bMiss;
    public bool bCrit;
    public bool bBlocked;
}
