using System.Numerics;
using Client.Frames;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>What the local player's upper states share: the event mapping, facing and track calls.</summary>
internal static class UpperSupport
{
    public const float FadeIn = 0.2f;

    public static void Play(LocalPlayer role, EAniType type, EAniPart part, string track, bool force, float curTime = 0f) =>
        role.m_pAvatarNode.PlayTrack(type, part, track, force, curTime, FadeIn, EPriority.EPri_Normal, false);

    public static bool IsEnded(LocalPlayer role, EAniType type, string track) => role.m_pAvatarNode.IsTrackEnd(type, track);

    /// <summary>
    /// The requests an ordinary upper state turns into guarded switches. Returns true when the event
    /// was one of them (whether or not the switch was allowed).
    /// </summary>
    public static bool MapRequest(FSM_LP fsm, tagGameEvent e, bool beAttack)
    {
        EUpperState to = e switch
        {
            tagUseSkillEvent => EUpperState.Skill,
            tagFollowRoleEvent => EUpperState.Follow,
            tagTalkNPCEvent => EUpperState.TalkNPC,
            tagPickupItemEvent => EUpperState.PickupItem,
            tagPlayPersonalityActEvent => EUpperState.StyleAction,
            tagBeAttackEvent when beAttack => EUpperState.BeAttack,
            _ => EUpperState.None,
        };
        if (to == EUpperState.None) return false;
        fsm.TryChange2UpperState(to, e);
        return true;
    }

    public static bool IsRequest(tagGameEvent e) =>
        e is tagUseSkillEvent or tagFollowRoleEvent or tagTalkNPCEvent or tagPickupItemEvent or tagPlayPersonalityActEvent;

    public static Role? Find(int id) => RoleMgr.Instance.FindRole(id, false, false);

    /// <summary>Faces the hub's current target when it is near enough, else stops facing.</summary>
    public static void FaceToTarget(LocalPlayer lp, bool idle)
    {
        if (GameFrameMgr.Instance.CombatSysFrame is CombatSysFrame hub && hub.GetCurTargetID() != -1)
        {
            if (idle && lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate)) hub.ClearCurTargetID();
            int id = hub.GetCurTargetID();
            if (id != -1 && Find(id) is { } target && target.IsAttributeInited() && !RoleMgr.Instance.IsOutFaceDist(id)
                && !(idle && ReferenceEquals(target, lp)))
            {
                lp.FaceTo(target.GetHeadPos());
                return;
            }
        }
        lp.FaceReturn();
    }

    public static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public static void Walk(LocalPlayer lp, Vector3 end, float validDist, bool needStop) =>
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent
        {
            start = lp.Position, end = end, bUserCtrl = false, bNeedSendStopCmd = needStop, validDist = validDist,
        });

    /// <summary>A walk the user started by hand (a user mouse walk or any keyboard walk) or a state that takes the body.</summary>
    public static bool UserTookOver(ELowerState s, tagGameEvent? e) => s switch
    {
        ELowerState.MouseMove or ELowerState.MouseSwim or ELowerState.MouseWaterWalk => e is tagMouseMoveEvent { bUserCtrl: true },
        ELowerState.KeyboardMove or ELowerState.KeyboardSwim or ELowerState.KeyboardWaterWalk => true,
        ELowerState.HitFly or ELowerState.Repel or ELowerState.Assault or ELowerState.Pull or ELowerState.Pursue or ELowerState.Sit => true,
        _ => false,
    };

    public static bool Calm(ELowerState s) => s is ELowerState.Stand or ELowerState.Jump or ELowerState.Drop or ELowerState.VDrop
        or ELowerState.Slide or ELowerState.Pursue;
}
