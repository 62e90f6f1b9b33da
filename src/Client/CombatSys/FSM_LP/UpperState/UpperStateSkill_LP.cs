/*
 * Drives one attack of the local player through m_step: Active reads the use-skill event and
 * either goes idle, starts a pursuit or starts the action held in m_actAttack. Update watches the
 * target, notes when the action closes and, after a delay, calls FollowUp, which takes up the
 * cached input, the next normal attack or idle. OnGameEvent treats input by step, and the guards
 * at the end read the same m_step to decide what the legs may do. So m_step must be set before a
 * guarded lower switch is tried.
 */
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// Attacking: pursues the target into range when needed, runs the attack action, caches the input
/// that arrives meanwhile and, after a normal attack, asks for the next one while the target lives.
/// </summary>
public class UpperStateSkill_LP : UpperState_LP
{
    /// <summary>
    /// In EStep_None events are dropped and the lower guard refuses every switch, so Active must
    /// end in another step or in idle.
    /// </summary>
    public enum EStep { EStep_None = 0, EStep_Pursue = 1, EStep_Attack = 3 }

    public readonly ActionSkillAttack_LP m_actAttack = new();
    public EStep m_step;
    /// <summary>
    /// Zero or less means an attack without a target; the player's own ID means one on himself.
    /// Neither is range-checked or pursued.
    /// </summary>
    public int m_targetID;
    public int m_skillID;
    public int m_dwSerial;
    public int m_Level;
    public bool m_boHited;
    public bool m_bMoveable;
    public bool m_bAniBlend;
    public bool m_bAutoNormalAttack;
    /// <summary>
    /// Only the record that eventType names is pending; the others keep whatever was last copied
    /// into them.
    /// </summary>
    public readonly tagEventCache m_eventCache = new();
    private readonly tagUseSkillEvent m_nextAttack = new();
    /// <summary>
    /// The tick at which Update first saw the action closed; 0 means not seen yet.
    /// </summary>
    public int m_AttackEndTime;
    public int m_AttackEndDelayTime = 500;

    private LocalPlayer Player => m_pFSM.LocalPlayer;
    private static bool IsNormal(int skillID) => skillID == WorldPorts.Get<ISkillBook>().NormalTypeID;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        m_actAttack.SetFSM(m_pFSM);
        m_bAniBlend = true;
        m_AttackEndTime = 0;
        m_step = EStep.EStep_None;
        // Clears the type only. When FollowUp starts a cached skill, pEvent is this cache's own
        // useSkill record, so its fields must survive until they are read below.
        m_eventCache.eventType = tagEventCache.EEventType.EET_None;
        if (pEvent is not tagUseSkillEvent e)
        {
            m_pFSM.Change2UpperState_Idle();
            return;
        }
        m_targetID = e.TargetRoleID;
        m_Level = e.Level;
        m_boHited = e.boHited;
        m_dwSerial = e.Serial;
        var proto = SkillProtoData.Instance.FindSkillProto(e.SkillID);
        // Without a skill record the event's ID is kept, and the attack counts as not moveable,
        // with radius 0 and no automatic follow-up.
        m_skillID = proto?.ID ?? e.SkillID;
        m_bMoveable = proto?.bMoveable ?? false;
        m_AttackEndDelayTime = 500;
        int magicType = (int)(proto?.MagicType ?? 0);
        m_bAutoNormalAttack = magicType is >= 1 and <= 5 && !pRole.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate);

        if (m_targetID <= 0 || m_targetID == pRole.ID)
        {
            Attack(pRole, m_targetID <= 0 ? null : pRole, e);
            return;
        }
        if (UpperSupport.Find(m_targetID) is not { } target)
        {
            m_pFSM.Change2UpperState_Idle();
            return;
        }
        CombatActionChecker.Instance.CurAttackTarget = m_targetID;
        float radius = proto?.Radius ?? 0f;
        // A server-sent attack gets the longer reach. With skill radius 2 and both roles at 0.5,
        // it is 2 + 0.5 + 0.5 + 1.5 = 4.5, against 2 + 0.25 + 0.5 = 2.75 for a local one.
        float dist = e.bFromServerEvent ? radius + pRole.Radius + target.Radius + 1.5f : radius + pRole.Radius * 0.5f + target.Radius;
        bool normal = IsNormal(m_skillID);
        if (!CombatSysUtil.Instance.IsInAttackRange(pRole, target, dist, e.bFromServerEvent, normal))
        {
            // A guard's retaliation out of reach starts nothing; it must still free the hands, or
            // the state would refuse every lower switch and the player could never move again.
            if (e.bRetaliateGuard)
            {
                m_pFSM.Change2UpperState_Idle();
                return;
            }
            // Only the normal attack chases its target; another skill out of range drops through
            // to Attack below.
            if (normal)
            {
                // Set before the switch is tried, because IfCanChange2LowerState refuses Pursue
                // while the step is EStep_None.
                m_step = EStep.EStep_Pursue;
                // The chase aims closer than the reach itself: with dist 2.75 and radius 2,
                // validDist is 2.75 - 0.8 = 1.95.
                var pursue = new tagPursueEvent
                {
                    targetType = tagPursueEvent.ETargetType.ETargetType_Role, start = pRole.Position, targetRoleID = m_targetID,
                    bNeedSendStopCmd = true, validDist = dist - radius / 2.5f, pAttackEvent = e.bSend ? null : Kept(e),
                };
                if (!m_pFSM.TryChange2LowerState(ELowerState.Pursue, pursue, null))
                {
                    CombatSysUtil.Instance.ShowActionCheckMsg(CombatCheckerCode.EEC_TooFar);
                    m_pFSM.Change2UpperState_Idle();
                }
                return;
            }
        }
        Attack(pRole, target, e);
    }

    private void Attack(LocalPlayer pRole, Role? target, tagUseSkillEvent e)
    {
        // The legs stop before the action starts. The step is still EStep_None here, so
        // OnChangeLowerState ignores this switch.
        if (!m_bMoveable) m_pFSM.Change2LowerState_Stand();
        m_actAttack.Active(pRole, target, m_skillID, m_eventCache.mouseMove.end, e.bSend, m_dwSerial, e.Level, e.MovieSpeed, e.boHited, e.Shortcut);
        m_step = EStep.EStep_Attack;
    }

    public override void Update(LocalPlayer pRole)
    {
        if (m_step == EStep.EStep_Pursue)
        {
            // The pursuit itself belongs to the lower state; here only a vanished target matters.
            // The hands are freed first, then the legs are told to stop.
            if (UpperSupport.Find(m_targetID) is null)
            {
                m_pFSM.Change2UpperState_Idle();
                m_pFSM.OnGameEvent(new tagStopPursueEvent());
            }
            return;
        }
        if (m_step != EStep.EStep_Attack) return;
        var target = m_targetID > 0 ? UpperSupport.Find(m_targetID) : null;
        // The target is gone: the action gets no more updates, and the state waits only until it
        // has closed or its track is closing, with no delay and no FollowUp.
        if (m_targetID > 0 && target is null && m_targetID != pRole.ID)
        {
            if (m_actAttack.IsClosed() || m_actAttack.GetBoTrackClose(pRole)) m_pFSM.Change2UpperState_Idle();
            return;
        }
        m_actAttack.Update(pRole, target);
        if (!m_actAttack.IsClosed()) return;
        if (m_AttackEndTime == 0)
        {
            // At least 1, since a tick of 0 would read as "not noted yet" and the delay would
            // start over.
            m_AttackEndTime = Math.Max(1, Tools.RunTicks);
            return;
        }
        // With the end noted at 12000 and a delay of 500, FollowUp runs at the first update from
        // 12501 on.
        if (Tools.RunTicks - m_AttackEndTime <= m_AttackEndDelayTime) return;
        FollowUp(pRole, target);
    }

    /// <summary>What comes after an attack: the cached input, or the next normal attack while the target lives.</summary>
    private void FollowUp(LocalPlayer pRole, Role? target)
    {
        // Cached input goes before the automatic attack, so the player can break the chain of
        // normal attacks.
        switch (m_eventCache.eventType)
        {
            case tagEventCache.EEventType.EET_UseSkill:
                if (!m_pFSM.TryChange2UpperState(EUpperState.Skill, m_eventCache.useSkill)) m_pFSM.Change2UpperState_Idle();
                return;
            case tagEventCache.EEventType.EET_MouseMove:
                // Idle comes first: were this state still attacking, OnChangeLowerState would take
                // the walk for an interruption.
                m_pFSM.Change2UpperState_Idle();
                m_pFSM.TryChange2LowerState(ELowerState.MouseMove, m_eventCache.mouseMove, null);
                return;
            case tagEventCache.EEventType.EET_KeyboardMove:
                m_pFSM.Change2UpperState_Idle();
                m_pFSM.TryChange2LowerState(ELowerState.KeyboardMove, m_eventCache.keyboardMove, null);
                return;
        }
        if (target is not null && !ReferenceEquals(target, pRole) && !target.IsDead() && m_bAutoNormalAttack
            && (!m_pFSM.IsMoveState() || CombatSysUtil.Instance.NormalAttackCanMove()))
        {
            // The next normal attack, filled into this state's own event: the state reads it as it starts
            // and a sent attack pursues without it, so nothing keeps it.
            var next = m_nextAttack;
            // The record is reused, so all ten fields that Copy lists are set here; a field left
            // out would carry over from before.
            var book = WorldPorts.Get<ISkillBook>();
            (next.SkillID, next.Level, next.TargetRoleID, next.bSend) = (book.NormalTypeID, book.NormalLevel, m_targetID, true);
            (next.MovieSpeed, next.Serial, next.Shortcut, next.boHited, next.bRetaliateGuard, next.bFromServerEvent) = (0, 0, 0, false, false, false);
            if (!m_pFSM.TryChange2UpperState(EUpperState.Skill, next)) m_pFSM.Change2UpperState_Idle();
            return;
        }
        m_pFSM.Change2UpperState_Idle();
        // Replayed only after going idle, because IfCanPlayLowerAni refuses leg tracks during an
        // attack that isn't moveable.
        m_pFSM.ReplayLowerAni();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (m_step == EStep.EStep_Pursue) OnPursueEvent(pEvent);
        else if (m_step == EStep.EStep_Attack) OnAttackEvent(pEvent);
    }

    private void OnPursueEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagPursueFinishEvent finish)
        {
            // The target is looked up again, as it may have vanished during the chase. The attack
            // then runs from the values Active stored, since the first event may have been
            // refilled by its sender.
            if (finish.bSuccessed && UpperSupport.Find(m_targetID) is { } target)
            {
                m_actAttack.Active(Player, target, m_skillID, m_eventCache.mouseMove.end, true, m_dwSerial, m_Level, 0f, m_boHited, 0);
                m_step = EStep.EStep_Attack;
            }
            else m_pFSM.Change2UpperState_Idle();
            return;
        }
        // False leaves out the be-attacked event, so a hit doesn't break the chase; a new skill,
        // follow, talk, pick-up or style request may.
        UpperSupport.MapRequest(m_pFSM, pEvent, false);
    }

    private void OnAttackEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagUseSkillEvent use:
                // The newest input replaces what was cached. The state switch waits for FollowUp,
                // but the server hears at once: a stop-hit with the new target's ID if the target
                // differs, a hit if the skill differs. Repeating the same skill on the same target
                // sends nothing.
                Copy(use, m_eventCache.useSkill);
                m_eventCache.eventType = tagEventCache.EEventType.EET_UseSkill;
                m_eventCache.targetID = use.TargetRoleID;
                if (use.TargetRoleID != m_targetID) SendStopHit(use.TargetRoleID);
                if (use.SkillID == m_skillID) return;
                SocketInstance.Instance.SendSerialize(new tagNC_Hit
                {
                    MagicKey = use.Shortcut, ClickedId = use.TargetRoleID,
                    ClickedPos = new FVector3(ActionSkillAttack_LP.TerrainPointUnderPointer()),
                });
                return;
            case tagMouseMoveEvent move:
                // A moveable attack caches no walk, but a click ends the running action either
                // way.
                if (!m_bMoveable)
                {
                    Copy(move, m_eventCache.mouseMove);
                    m_eventCache.eventType = tagEventCache.EEventType.EET_MouseMove;
                }
                SendStopHit(0);
                m_actAttack.Stop(Player, false);
                return;
            case tagKeyboardMoveEvent key:
                // Unlike a click, a key leaves the running action alone: its walk is only cached,
                // and only when the attack isn't moveable.
                if (m_bMoveable) return;
                m_eventCache.keyboardMove.start = key.start;
                m_eventCache.keyboardMove.dir = key.dir;
                m_eventCache.eventType = tagEventCache.EEventType.EET_KeyboardMove;
                return;
            case tagStopKeyboardMoveEvent:
                // Releasing the key withdraws a cached keyboard walk; a cached skill or click
                // stays.
                if (m_eventCache.eventType == tagEventCache.EEventType.EET_KeyboardMove) m_eventCache.eventType = tagEventCache.EEventType.EET_None;
                return;
            case tagESCCancelEvent esc:
                // Escape breaks off only a normal attack; for other skills bCanceled is left
                // untouched.
                if (!IsNormal(m_skillID)) return;
                m_actAttack.Stop(Player, false);
                m_pFSM.Change2UpperState_Idle();
                esc.bCanceled = true;
                return;
            case tagTalkNPCEvent:
                SendStopHit(0);
                m_actAttack.Stop(Player, false);
                m_pFSM.TryChange2UpperState(EUpperState.TalkNPC, pEvent);
                return;
        }
    }

    private static void SendStopHit(int id) =>
        SocketInstance.Instance.SendSerialize(new tagNC_StopHit { ClickedId = id });

    // The pursuit hands this attack over when it arrives, after any later motion filled the sender's record.
    private static tagUseSkillEvent Kept(tagUseSkillEvent e)
    {
        var kept = new tagUseSkillEvent();
        Copy(e, kept);
        return kept;
    }

    // The cache keeps copies: the senders reuse their event objects.
    private static void Copy(tagUseSkillEvent from, tagUseSkillEvent to)
    {
        // Copied by hand, field by field: a field added to the event must be added here too, or
        // cached and pursued attacks lose it.
        to.TargetRoleID = from.TargetRoleID; to.SkillID = from.SkillID; to.MovieSpeed = from.MovieSpeed; to.Serial = from.Serial;
        to.bSend = from.bSend; to.Shortcut = from.Shortcut; to.Level = from.Level; to.boHited = from.boHited;
        to.bRetaliateGuard = from.bRetaliateGuard; to.bFromServerEvent = from.bFromServerEvent;
    }

    private static void Copy(tagMouseMoveEvent from, tagMouseMoveEvent to)
    {
        to.start = from.start; to.end = from.end; to.plane = from.plane; to.validDist = from.validDist;
        to.bUserCtrl = from.bUserCtrl; to.bNeedSendStopCmd = from.bNeedSendStopCmd;
    }

    public override void OnExit()
    {
        // The branches that stop the action and then go idle leave m_step at EStep_Attack, so Stop
        // must bear being called again from here.
        if (m_step == EStep.EStep_Attack) m_actAttack.Stop(Player, false);
    }

    /// <summary>
    /// Asked before a guarded switch, while OnChangeLowerState below reacts to a new lower state.
    /// </summary>
    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => m_step switch
    {
        EStep.EStep_Pursue => true,
        EStep.EStep_Attack => state is ELowerState.MouseMove or ELowerState.KeyboardMove or ELowerState.Stand,
        _ => false,
    };

    public override bool IfCanPlayLowerAni() => m_step != EStep.EStep_Attack || m_bMoveable;
    public override bool IfLowerCanSetYaw() => m_step != EStep.EStep_Attack || m_bMoveable;

    public override void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent)
    {
        switch (m_step)
        {
            // Standing, jumping, falling, sliding and pursuing keep the chase; a walk or a swim,
            // for example, ends it.
            case EStep.EStep_Pursue when !UpperSupport.Calm(newState):
                m_pFSM.Change2UpperState_Idle();
                break;
            // A moveable attack survives walking and standing and ends on anything else; one that
            // isn't moveable ends only when a walk starts.
            case EStep.EStep_Attack when m_bMoveable ? newState is not (ELowerState.MouseMove or ELowerState.KeyboardMove or ELowerState.Stand)
                                                     : newState is ELowerState.MouseMove or ELowerState.KeyboardMove:
                m_actAttack.Stop(Player, false);
                m_pFSM.Change2UpperState_Idle();
                break;
        }
    }
}
