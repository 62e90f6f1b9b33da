using Client.Message;

namespace Client.CombatSys;

/// <summary>The door's change of state, held until the attacker's hit lands (3000 ms at most).</summary>
public sealed class NS_RoleDeadHandler_DYN : NetCmdHandler_DYN
{
    public const int TimeOut = 3000;
    private readonly HeldCmds<tagNS_ChangeState> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_ChangeState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGESTATE) return;
        var door = m_pFSM.GetDynamic();
        if (cmd.RoleID != door.ID) return;
        var e = m_pFSM.GetLastHitTargetEvent(door.ID);
        if (cmd.AttackerID > 0 && (e is null || e.Serial < cmd.PacketSerial)) m_cache.Add(Copy(cmd));
        else m_pFSM.Change2State(cmd);
    }

    // The message's record is read again for the next door message: the held one is a copy.
    private static tagNS_ChangeState Copy(tagNS_ChangeState c) => new()
    {
        PacketSize = c.PacketSize, PacketRequestID = c.PacketRequestID, PacketMsgCode = c.PacketMsgCode, PacketReturn = c.PacketReturn,
        PacketSerial = c.PacketSerial, PacketFamily = c.PacketFamily, PacketCommand = c.PacketCommand,
        RoleID = c.RoleID, ActionState = c.ActionState, AttackerID = c.AttackerID, CurrentStep = c.CurrentStep,
    };

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Nothing held (so for every role outside the fight): no closure is made for the walk.
        if (m_cache.Count > 0 && pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) ReleaseFor(e);
    }

    private void ReleaseFor(tagHitTargetEvent e) => m_cache.Release(d => d.cmd.AttackerID == e.SrcRoleID, m_pFSM.Change2State);

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_ChangeState>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= m_pFSM.Change2State);
}
