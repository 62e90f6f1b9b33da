using Client.Message;

namespace Client.CombatSys;

/// <summary>Shows level changes; a level reached by a kill waits for the killing hit.</summary>
public class NS_RoleLevelChangeHandler_LP : NetCmdHandler_LP
{
    public readonly HeldCmds<tagNS_RoleLevelChange> m_cache = new();

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_CHANGEROLELEVEL || pNetCmd is not tagNS_RoleLevelChange cmd) return;
        if (cmd.bKill) m_cache.Add(cmd);
        else Show(cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Every hit of the player's comes here: nothing held, nothing made.
        if (m_cache.Count > 0 && KillRewardRelease.Releases(m_pFSM, pEvent)) m_cache.Release(_ => true, m_show ??= Show);
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleLevelChange>? m_releaseOld, m_show;
    public override void Update() => m_cache.ReleaseOlder(KillRewardRelease.TimeOutMs, m_releaseOld ??= Show);

    private void Show(tagNS_RoleLevelChange cmd) => m_pFSM.LocalPlayer.SetRoleLevel(cmd.Level, true);
}
