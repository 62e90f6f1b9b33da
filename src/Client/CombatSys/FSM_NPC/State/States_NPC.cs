using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature walks to where the server sends it.</summary>
public sealed class StateMoveByCollide_NPC : State_NPC
{
    private NPC? m_pRole;
    private float m_speed;

    /// <summary>The walk track's speed.</summary>
    public float Speed => m_speed;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pRole = pRole;
        if (pNetCmd is not tagNS_SyncWalk cmd) return;
        pRole.TargetPosition = cmd.dstPos;
        float d = Vector3.Distance(pRole.Position, cmd.dstPos);
        if (d <= 0f)
        {
            m_pFSM.Change2IdleState();
            return;
        }
        var body = m_pFSM.Body;
        body.NavAgentSpeed(d / (cmd.XZSpeed * 1.5f / 100f));
        m_speed = 1f + MathF.Max((150f - (cmd.XZSpeed + cmd.MovieSpeed)) / 100f, -0.9f);
        body.PlayTrack("walk", false, m_speed);
        body.StartNav(cmd.dstPos);
    }

    public override void Update(NPC pRole)
    {
        var body = m_pFSM.Body;
        body.SynPos();
        var road = body.GetFindRoadState();
        if (!body.IsActiveNav())
        {
            m_pFSM.Change2IdleState();
            return;
        }
        if (road != ENavResult.ENR_ToBeContinued || body.IsNavArrive())
        {
            m_pFSM.Change2IdleState();
            body.StopNav();
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        m_pFSM.Change2State(pNetCmd);
        if (pNetCmd.Command != (ushort)ServerMessage.SM_MOTION || m_pRole is null) return;
        // The attack starts from where the walk would have ended.
        m_pFSM.Body.StopNav();
        m_pRole.SetPos(m_pRole.TargetPosition, false);
        m_pFSM.Body.SynPos2();
    }
}

/// <summary>Not used by the server's creatures; answers messages as any state.</summary>
public sealed class StateMoveByTile_NPC : State_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}

/// <summary>The creature flinches from a hit.</summary>
public sealed class StateBeAttack_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pFSM.Body.PlayTrack("hurt", true, 1f);
        m_pFSM.Body.PlayMonsterHowlSound();
    }

    public override void Update(NPC pRole)
    {
        if (m_pFSM.Body.IsTrackEnd("hurt")) m_pFSM.Change2IdleState();
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);

    public override void OnGameEvent(tagGameEvent pEvent) => m_pFSM.Change2State(pEvent);
}

/// <summary>The creature is thrown to where the server says it lands.</summary>
public sealed class StateHitFly_NPC : State_NPC
{
    public enum ENpcHitFlyStep { EStep_Fly = 0 }

    /// <summary>The longest flight, in ms: a throw that cannot reach its end still ends.</summary>
    public const int FlyTimeOut = 1500;
    /// <summary>The flight speed in metres a second.</summary>
    public const float FlySpeed = 8f;

    private ENpcHitFlyStep m_step;
    private bool m_bCollide;
    private int m_startTime;
    private Vector3 m_dest;

    public bool Collide => m_bCollide;
    public ENpcHitFlyStep Step => m_step;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_HitFly cmd) return;
        m_bCollide = cmd.bCollide;
        m_dest = cmd.destPos;
        pRole.TargetPosition = cmd.destPos;
        m_pFSM.Body.PlayTrack("hurt", false, 1f);
        m_step = ENpcHitFlyStep.EStep_Fly;
        m_startTime = Tools.RunTicks;
        // The flight itself: waiting for a navigation that nobody starts would never end.
        m_pFSM.Body.NavAgentSpeed(FlySpeed);
        m_pFSM.Body.StartNav(cmd.destPos);
    }

    public override void Update(NPC pRole)
    {
        var body = m_pFSM.Body;
        body.SynPos();
        bool late = Tools.RunTicks - m_startTime >= FlyTimeOut;
        if (body.GetFindRoadState() == ENavResult.ENR_ToBeContinued && !late) return;
        if (late)
        {
            body.StopNav();
            pRole.SetPos(m_dest, true);
            body.SynPos2();
        }
        if (m_pFSM.m_bNSDead) m_pFSM.Change2DeadState();
        else m_pFSM.Change2IdleState();
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}

/// <summary>The creature is knocked back to the end point, without turning.</summary>
public sealed class StateRepel_NPC : State_NPC
{
    private int m_effectID = -1;
    private Vector3 EndPos;
    private NPC? m_pRole;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_SpecialMove cmd) return;
        m_pRole = pRole;
        EndPos = cmd.DestPos;
        var body = m_pFSM.Body;
        body.PlayTrack("hurt", false, 1f);
        pRole.TargetPosition = cmd.DestPos;
        m_effectID = EffectMgr.Instance.PlayRoleEffect(pRole.ID, StringTable.Instance["eft_repel"], "tag_body", EEffectScaleType.EEST_Y, "combat");
        body.StartNav(EndPos);
        body.SetMoveDirState(false);
        body.NavAgentSpeed(5f);
    }

    public override void Update(NPC pRole)
    {
        if (m_pFSM.Body.GetFindRoadState() == ENavResult.ENR_ToBeContinued) return;
        m_pFSM.Change2IdleState();
        m_pFSM.Body.SetMoveDirState(true);
    }

    public override void OnExit()
    {
        EffectMgr.Instance.StopEffect(m_effectID);
        m_effectID = -1;
        m_pRole?.SetPos(EndPos, true);
        m_pFSM.Body.SetMoveDirState(true);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}

/// <summary>The creature charges: it turns to the end point and plays its dash.</summary>
public sealed class StateAssault_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_SpecialMove cmd) return;
        m_pFSM.Body.PlayTrack(CombatSysUtil.Instance.GetNPCMoveTrackName(1500f), false, 1f);
        pRole.SetYaw(Tools.CalcYaw(NpcDir.Towards(pRole.Position, cmd.DestPos)));
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}

/// <summary>The creature is pulled; the server's later messages place it.</summary>
public sealed class StatePull_NPC : State_NPC
{
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}

/// <summary>The shared flinch of the stun and the ice: "hurt" once, then back to standing.</summary>
public abstract class StateHurtOnce_NPC : State_NPC
{
    protected bool isStop;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pFSM.Body.PlayTrack("hurt", false, 1f);
        m_pFSM.Body.StopNav();
        isStop = false;
    }

    public override void Update(NPC pRole)
    {
        if (isStop || !m_pFSM.Body.IsTrackEnd("hurt")) return;
        isStop = true;
        m_pFSM.Change2IdleState();
    }

    /// <summary>The action state whose end this state watches, and what to look for after it.</summary>
    protected abstract int ClearedState { get; }
    protected abstract (TActionState, ENpcState)[] StillHeld { get; }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SetState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGEFEATURE)
        {
            m_pFSM.Change2State(pNetCmd);
            return;
        }
        if (cmd.ActionState != ClearedState) return;
        var npc = m_pFSM.GetNPC();
        foreach (var (flag, state) in StillHeld)
            if (npc.IsInState(flag))
            {
                m_pFSM.Change2State(state, null);
                return;
            }
        m_pFSM.Change2IdleState();
    }
}

/// <summary>The creature is stunned.</summary>
public sealed class StateStun_NPC : StateHurtOnce_NPC
{
    protected override int ClearedState => -(int)TActionState.as_stun;
    protected override (TActionState, ENpcState)[] StillHeld =>
        [(TActionState.as_lock, ENpcState.EState_Lock), (TActionState.as_ice, ENpcState.EState_Ice)];
}

/// <summary>The creature is frozen.</summary>
public sealed class StateIce_NPC : StateHurtOnce_NPC
{
    protected override int ClearedState => -(int)TActionState.as_ice;
    protected override (TActionState, ENpcState)[] StillHeld =>
        [(TActionState.as_stun, ENpcState.EState_Stun), (TActionState.as_lock, ENpcState.EState_Lock)];
}

/// <summary>A locked creature stands still: it stops and is idle at once.</summary>
public sealed class StateLock_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pFSM.Body.StopNav();
        m_pFSM.Change2IdleState();
    }
}

/// <summary>Never the active state: the machine asks it to turn an idle creature.</summary>
public sealed class StateTurn_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is tagNS_SyncTurn cmd && cmd.Command == (ushort)ServerMessage.SM_TURN && m_pFSM.IsIdleState())
            pRole.SetYaw(Tools.CalcYaw(cmd.dir));
    }
}

internal static class NpcDir
{
    /// <summary>The unit direction from one point to another, zero when they (nearly) meet.</summary>
    public static Vector3 Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }
}
