/*
 * Keeps a creature standing, with a show animation after a random wait, unless one of its buffs
 * names an action to play instead. Active and buff change events choose between standing and the
 * buff action, while Update only alternates between stand and show. Other messages and events go
 * to the machine, which may change to another state.
 */
using Client.Common;
using Client.Message;
using Client.Roles;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>The creature stands, now and then plays its show animation, or plays the action of a buff on it.</summary>
public sealed class StateIdle_NPC : State_NPC
{
    public enum ENpcIdleStep { EStep_Stand = 0, EStep_Ease = 1, EStep_Buff = 2 }

    /// <summary>The shortest and longest wait between two shows, in ms.</summary>
    public const int MinEaseWait = 30000, MaxEaseWait = 50000;

    /// <summary>
    /// Tick at which the stand was entered or the last show began; the wait is counted from here.
    /// </summary>
    private int m_lastPlayEaseTime;
    private ENpcIdleStep m_step;
    private int m_easeWait = MinEaseWait;
    private NPC? m_pRole;

    public ENpcIdleStep Step => m_step;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pRole = pRole;
        if (BuffAction(pRole) is { } action)
        {
            m_pFSM.Body.PlayTrack(action, true, 1f);
            m_step = ENpcIdleStep.EStep_Buff;
            Log.Debug("进入npc的buff状态");
            return;
        }
        Stand();
    }

    private void Stand()
    {
        m_pFSM.Body.PlayTrack("std", false, 1f);
        m_lastPlayEaseTime = Tools.RunTicks;
        m_step = ENpcIdleStep.EStep_Stand;
        DrawWait();
    }

    // Every creature waiting the same fixed time would play its show in step with its neighbours.
    private void DrawWait() => m_easeWait = Tools.Random(MinEaseWait, MaxEaseWait);

    /// <summary>
    /// The first buff in list order that has an action wins; null means the creature should simply
    /// stand.
    /// </summary>
    private static string? BuffAction(NPC npc)
    {
        foreach (var b in npc.RoleBuffList)
            if (b.pBuffProto is { ActionName.Length: > 0 } proto) return proto.ActionName;
        return null;
    }

    public override void Update(NPC pRole)
    {
        // The buff step has no case: it lasts until a buff change event or a change of state.
        switch (m_step)
        {
            case ENpcIdleStep.EStep_Stand:
                // Until the attributes are known the kind of creature is not, so no show is
                // played.
                if (!pRole.IsAttributeInited() || !(pRole.IsMonster || pRole.IsNPC)) return;
                if (Tools.RunTicks - m_lastPlayEaseTime < m_easeWait) return;
                m_lastPlayEaseTime = Tools.RunTicks;
                m_pFSM.Body.PlayTrack("show", false, 1f);
                m_step = ENpcIdleStep.EStep_Ease;
                m_pFSM.Body.PlayMonsterNormalSound();
                break;
            case ENpcIdleStep.EStep_Ease:
                if (!m_pFSM.Body.IsTrackEnd("show")) return;
                m_pFSM.Body.PlayTrack("std", false, 1f);
                m_step = ENpcIdleStep.EStep_Stand;
                // The start tick is not renewed here, so the new wait includes the show itself.
                // With a wait of 40000 ms and a show of 3000 ms, the creature stands for 37000 ms.
                DrawWait();
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagRoleBuffChangeEvent buff)
        {
            m_pFSM.Change2State(pEvent);
            return;
        }
        // Before the first Active there is no stored role, so the machine's own creature is used.
        var npc = m_pRole ?? m_pFSM.GetNPC();
        if (buff.RoleID != npc.ID) return;
        // Read from the creature's list, not from the event, so the list must already contain the
        // change when the event is raised.
        var action = BuffAction(npc);
        if (m_step != ENpcIdleStep.EStep_Buff)
        {
            if (action is null) return;
            m_pFSM.Body.PlayTrack(action, true, 1f);
            // Entering the buff step from a show drops that show; Stand later restarts the wait
            // from the beginning.
            m_step = ENpcIdleStep.EStep_Buff;
        }
        else if (action is not null) m_pFSM.Body.PlayTrack(action, true, 1f);
        else Stand();
    }
}
