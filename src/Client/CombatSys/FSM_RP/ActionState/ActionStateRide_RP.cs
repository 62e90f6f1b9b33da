/*
 * Ends mounted play when either of the two mount bits is lost.
 */
using Client.Roles;

namespace Client.CombatSys;

public class ActionStateRide_RP : ActionStateMounted_RP
{
    protected override int MountBits => ERoleState.ERS_Mount | ERoleState.ERS_Mount2;
}
