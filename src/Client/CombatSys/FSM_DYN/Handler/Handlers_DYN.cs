/*
 * Delays a door's feedback so that it shows when the attacker's hit lands and not when the
 * server's message comes in. For damage, change of state and the be-hit effect, OnNetCmd shows the
 * message at once or stores it, OnGameEvent releases what matches a hit, and Update releases what
 * has waited too long. The choice depends on the last hit event kept by HitTargetEventHandler_DYN,
 * which the handlers reach through FSM_DYN.GetLastHitTargetEvent. FSM_DYN.Initialize registers the
 * handlers, and speech bubbles are shown without any wait.
 */
using Client.Data;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Keeps the newest hit event of every attacker for the door's holding handlers.</summary>
public sealed class HitTargetEventHandler_DYN : GameEventHandler_DYN
{
    private readonly HitEventMap m_eventMap = new();

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_eventMap.Offer(e);
    }

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.Get(roleID);
}

/// <summary>The door's durability change, held until the attacker's hit lands (800 ms at most).</summary>
public sealed class NS_HPChangeHandler_DYN : NetCmdHandler_DYN
{
    public const int TimeOut = 800;
    private readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_RoleHPChange cmd || cmd.Command != (ushort)ServerMessage.SM_STRUCTED) return;
        var door = m_pFSM.GetDynamic();
        if (cmd.RoleID != door.ID) return;
        var e = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        // Holds skill damage whose hit is still to come. If the attacker's last hit has serial 7,
        // a message with serial 8 waits and one with serial 6 shows at once; damage of another
        // cause has no hit to wait for.
        if (cmd.eCause == ERoleHPChangeCause.SkillDamage && (e is null || cmd.PacketSerial >= e.Serial)) m_cache.Add(cmd);
        else HoldBackShow.ShowHPChange(door, cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) return;
        var door = m_pFSM.GetDynamic();
        // One hit also frees older messages of the same attacker: an event with serial 8 releases
        // those with serials 7 and 8 and leaves 9 held.
        m_cache.Release(d => d.cmd.SrcRoleID == e.SrcRoleID && e.Serial >= d.cmd.PacketSerial, cmd =>
        {
            HoldBackShow.ShowHPChange(door, cmd);
            HoldBackShow.OnReleased(door, cmd, m_pFSM.OnGameEvent, critSound: true);
        });
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    /// <summary>
    /// Damage whose hit event does not come still shows after the time limit, but without the
    /// OnReleased step and its critical sound.
    /// </summary>
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= cmd => HoldBackShow.ShowHPChange(m_pFSM.GetDynamic(), cmd));
}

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
        // A change with no attacker (AttackerID of 0 or less) has no hit to wait for and is
        // applied at once.
        if (cmd.AttackerID > 0 && (e is null || e.Serial < cmd.PacketSerial)) m_cache.Add(cmd);
        else m_pFSM.Change2State(cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) return;
        m_cache.Release(d => d.cmd.AttackerID == e.SrcRoleID, m_pFSM.Change2State);
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_ChangeState>? m_releaseOld;
    /// <summary>
    /// After the time limit the state changes without a hit, so the door cannot stay shut for want
    /// of an event.
    /// </summary>
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= m_pFSM.Change2State);
}

/// <summary>The door's be-hit effect, held as the attacker's hits land (5000 ms at most).</summary>
public sealed class NS_HitTargetHandler_DYN : NetCmdHandler_DYN
{
    /// <summary>
    /// The age test first holds at 5000 for whole milliseconds.
    /// </summary>
    private readonly BeHitHold m_hold = new(age => age > 4999, scatterAtOnce: false);

    public int HeldCount => m_hold.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_HitTarget cmd || cmd.Command != (ushort)ServerMessage.SM_BEATEN) return;
        if (cmd.RoleID != m_pFSM.GetDynamic().ID) return;
        m_hold.OnNetCmd(cmd, m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID));
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_hold.OnHitEvent(e);
    }

    public override void Update() => m_hold.Update();
}

/// <summary>What a door says, as a bubble over it.</summary>
public sealed class NS_MonsterSaHandler_DYN : NetCmdHandler_DYN
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_MonsterSay say && say.Command == (ushort)ServerMessage.SM_CREATURESAY)
            RoleMgr.Instance.ShowChatPop(say.RoleID, MonsterSayTable.Instance.GetSay(say.SayID));
    }
}
