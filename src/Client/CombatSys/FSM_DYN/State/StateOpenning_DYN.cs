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
        m_pFSM.Body.OpenTrack(StageTrack(step));
    }

    // A door in the way opens and shuts as players pass: the usual stages' names are made once.
    private static readonly string[] s_stages = [.. Enumerable.Range(0, 10).Select(n => "mid" + n.ToString(CultureInfo.InvariantCulture))];

    private static string StageTrack(int step) =>
        (uint)step < (uint)s_stages.Length ? s_stages[step] : string.Format(CultureInfo.InvariantCulture, "mid{0}", step);
}
