using Client.Message;

namespace Client.CombatSys;

/// <summary>A level won by a kill waits for the kill's reward event, at most <see cref="TimeOut"/> ms.</summary>
public class NS_RoleLevelChangeHandler_RP : NetCmdHandler_RP
{
    public const int TimeOut = 3000;

    public readonly HeldCmds<tagNS_RoleLevelChange> m_cache = new();

    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command != ServerMessage.SM_CHANGEROLELEVEL || pNetCmd is not tagNS_RoleLevelChange cmd) return true;
        if (cmd.bKill) m_cache.Add(cmd);
        else Apply(cmd);
        return true;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (m_cache.Count > 0 && pEvent is tagProcessRewardMsgEvent) m_cache.Release(_ => true, Apply);
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleLevelChange>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= Apply);

    private void Apply(tagNS_RoleLevelChange cmd) => m_pFSM.Player.SetRoleLevel(cmd.Level, true);
}
