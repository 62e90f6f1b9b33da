using Client.Common;
using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// Throws the local player when a hit makes it fly: at the attacker's hit (at once when that hit
/// has shown already), or 3 s after the message when no hit comes. One throw waits at a time; a
/// newer one replaces it.
/// </summary>
public class NS_HitFlyHandler_LP : NetCmdHandler_LP
{
    public const int TimeOutMs = 3000;

    public tagNS_HitFly? m_pending;
    public int m_recvTime;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_HITFLY || pNetCmd is not tagNS_HitFly cmd || cmd.RoleID != m_pFSM.LocalPlayer.ID) return;
        m_pending = cmd;
        m_recvTime = Tools.RunTicks;
        if (m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID) is { } hit && IsItsHit(hit, cmd)) Apply();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (m_pending is { } cmd && pEvent is tagHitTargetEvent hit && IsItsHit(hit, cmd)) Apply();
    }

    public override void Update()
    {
        if (m_pending is not null && Tools.RunTicks - m_recvTime >= TimeOutMs) Apply();
    }

    // The throwing attack's own hit (at or past the throwing channel), or any later attack of that attacker.
    private static bool IsItsHit(tagHitTargetEvent hit, tagNS_HitFly cmd) =>
        hit.eCause == EHitTargetCause.Skill && hit.SrcRoleID == cmd.SrcRoleID
        && (hit.Serial > cmd.PacketSerial || (hit.Serial == cmd.PacketSerial && hit.Misc == cmd.SkillID && hit.Misc2 >= cmd.ChannelIndex));

    private void Apply()
    {
        var cmd = m_pending!;
        m_pending = null;
        m_pFSM.Change2LowerState(ELowerState.HitFly, cmd);
        m_pFSM.Change2UpperState_Idle();
    }
}
