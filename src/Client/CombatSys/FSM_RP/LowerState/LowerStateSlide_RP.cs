using System.Numerics;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A slide: the slide track, then at the next update the player stands where the server put it.</summary>
public class LowerStateSlide_RP : PassingLowerState_RP
{
    public Vector3 m_DestPos;

    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        m_DestPos = pNetCmd is tagNS_SyncSlide s ? s.srcPos : pRole.Position;
        pRole.PlayTrack(EAniType.EAT_Slide, EAniPart.EAP_Lower, "jmp2", true);
    }

    public override void Update(Player pRole)
    {
        pRole.SetPos(m_DestPos, true);
        m_pFSM.Change2LowerState_Stand();
    }

    public override void ReplayAni(Player pRole) => pRole.PlayTrack(EAniType.EAT_Slide, EAniPart.EAP_Lower, "jmp2", false);
}
