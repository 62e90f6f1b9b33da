using Client.Message;

namespace Client.CombatSys;

/// <summary>Keeps the newest hit event of every attacker for the stone's holding handlers.</summary>
public sealed class HitTargetEventHandler_STA : GameEventHandler_STA
{
    private readonly HitEventMap m_eventMap = new();

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_eventMap.Offer(e);
    }

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.Get(roleID);
}

/// <summary>The stone's durability change, held until the attacker's hit lands (800 ms at most).</summary>
public sealed class NS_HPChangeHandler_STA : NetCmdHandler_STA
{
    public const int TimeOut = 800;
    private readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_RoleHPChange cmd || cmd.Command != (ushort)ServerMessage.SM_STRUCTED) return;
        var stone = m_pFSM.GetStone();
        if (cmd.RoleID != stone.ID) return;
        var e = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        if (cmd.eCause == ERoleHPChangeCause.SkillDamage && (e is null || cmd.PacketSerial >= e.Serial)) m_cache.Add(cmd);
        else HoldBackShow.ShowHPChange(stone, cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) return;
        var stone = m_pFSM.GetStone();
        m_cache.Release(d => d.cmd.SrcRoleID == e.SrcRoleID && d.cmd.PacketSerial <= e.Serial, cmd =>
        {
            HoldBackShow.ShowHPChange(stone, cmd);
            HoldBackShow.OnReleased(stone, cmd, m_pFSM.OnGameEvent, critSound: true);
        });
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= cmd => HoldBackShow.ShowHPChange(m_pFSM.GetStone(), cmd));
}

/// <summary>
/// Holds a state change about the stone and drops it at its attacker's hit or after 3000 ms: the
/// registry gives these to doors only, so a stone shows nothing of them.
/// </summary>
public sealed class NS_RoleDeadHandler_STA : NetCmdHandler_STA
{
    public const int TimeOut = 3000;
    private readonly HeldCmds<tagNS_ChangeState> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_ChangeState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGESTATE) return;
        var stone = m_pFSM.GetStone();
        if (cmd.RoleID != stone.ID || cmd.AttackerID <= 0) return;
        var e = m_pFSM.GetLastHitTargetEvent(stone.ID);
        if (e is null || e.Serial < cmd.PacketSerial) m_cache.Add(cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) m_cache.Release(d => d.cmd.AttackerID == e.SrcRoleID, _ => { });
    }

    public override void Update() => m_cache.ReleaseOlder(TimeOut, _ => { });
}

/// <summary>The stone's beaten effect, held as the attacker's hits land (5000 ms at most).</summary>
public sealed class NS_HitTargetHandler_STA : NetCmdHandler_STA
{
    private readonly BeHitHold m_hold = new(age => age > 4999, scatterAtOnce: false);

    public int HeldCount => m_hold.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_HitTarget cmd || cmd.Command != (ushort)ServerMessage.SM_BEATEN) return;
        if (cmd.RoleID != m_pFSM.GetStone().ID) return;
        m_hold.OnNetCmd(cmd, m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID));
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_hold.OnHitEvent(e);
    }

    public override void Update() => m_hold.Update();
}

/// <summary>The guild was renamed: so is its stone.</summary>
public sealed class NS_MonsterSaHandler_STA : NetCmdHandler_STA
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_ChangeStaticProperty cmd && cmd.Command == (ushort)ServerMessage.SM_CHANGEGUILDNAME)
            m_pFSM.GetStone().SetRoleName(cmd.szName);
    }
}
