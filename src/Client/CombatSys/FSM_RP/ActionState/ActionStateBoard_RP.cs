/*
 * Ends mounted play once the role-state word loses ERS_Mount2.
 */
using Client.Roles;

namespace Client.CombatSys;

public class ActionStateBoard_RP : ActionStateMounted_RP
{
    protected override int MountBits => ERoleState.ERS_Mount2;
}
