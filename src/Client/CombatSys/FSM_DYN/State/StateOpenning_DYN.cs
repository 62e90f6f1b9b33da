using System.Globalization;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The door opens by one stage.</summary>
public sealed class StateOpenning_DYN : State_DYN
{
    public override void Active(tagNetCmd? pNetCmd, DynamicDoor pRole)
    {
        // A message held back until its hit landed shows its own stage, not that of a later message.
        int step = pNetCmd is tagNS_ChangeState cmd ? cmd.CurrentStep : pRole.m_CurrentStep;
        m_pFSM.Body.OpenTrack(string.Format(CultureInfo.InvariantCulture, "mid{0}", step));
    }
}
