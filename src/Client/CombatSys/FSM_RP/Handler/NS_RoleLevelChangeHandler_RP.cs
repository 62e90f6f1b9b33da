using Client.Common;
using Client.Message;
using Client.Net;

namespace Client.CombatSys.FSM_RP.Handler;

/// <summary>A level won by a kill waits for the kill's reward event, at most <see cref="TimeOut"/> ms.</summary>
public class NS_RoleLevelChangeHandler_RP : NetCmdHandler_RP
{
    public const int TimeOut = 3000;

    public readonly List<HeldCmd<tagNS_RoleLevelChange>> m_cache = [];

    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command != ServerMessage.SM_CHANGEROLELEVEL || pNetCmd is not tagNS_RoleLevelChange cmd) return true;
        if (cmd.bKill) m_cache.Add(new(Tools.RunTicks, cmd));
        else Apply(cmd);
        return true;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagProcessRewardMsgEvent || m_cache.Count == 0) return;
        var held = m_cache.ToArray();
        m_cache.Clear();
        foreach (var d in held) Apply(d.cmd);
    }

    public override void Update()
    {
        if (m_cache.Count == 0) return;
        int now = Tools.RunTicks;
        foreach (var d in m_cache.ToArray())
        {
            if (now - d.recvTime < TimeOut) continue;
            m_cache.Remove(d);
            Apply(d.cmd);
        }
    }

    private void Apply(tagNS_RoleLevelChange cmd) => m_pFSM.Player.SetRoleLevel(cmd.Level, true);
}
