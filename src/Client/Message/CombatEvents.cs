using System.Numerics;

namespace Client.Message;

// Payloads of movement and combat. Many of these are handed by the combat layer straight to a
// role (and its state machine) rather than broadcast.

/// <summary>The direction of a keyboard move.</summary>
public enum EWalkDir
{
    EWalkDir_Left = 0,
    EWalkDir_Right = 1,
    EWalkDir_Front = 2,
    EWalkDir_Back = 3,
    EWalkDir_LeftFront = 4,
    EWalkDir_LeftBack = 5,
    EWalkDir_RightFront = 6,
    EWalkDir_RightBack = 7,
}

/// <summary>Carried by RotateCameraEvent.</summary>
public class tagRotateCameraEvent : tagGameEvent
{
}

/// <summary>Carried by HitTargetEvent.</summary>
public class tagHitTargetEvent : tagGameEvent
{
    public int SrcRoleID;
    public int TarRoleID;
    public bool bLast;
    public EHitTargetCause eCause;
    public int Misc;
    public int Misc2;
    public int Serial;
}

/// <summary>Carried by FollowRoleEvent, TargetEvent_ReqTrade.</summary>
public class tagFollowRoleEvent : tagGameEvent
{
    public int TargetRoleID;
}

/// <summary>Carried by UseSkillEvent.</summary>
public class tagUseSkillEvent : tagGameEvent
{
    public int TargetRoleID;
    public int SkillID;
    public int MovieSpeed;
    public int Serial;
    public bool bSend;
    public int Shortcut;
    public int Level;
    public bool boHited;
    public bool bRetaliateGuard;
    public bool bFromServerEvent;
}

/// <summary>Carried by WeaponChangeEvent.</summary>
public class tagWeaponChangeEvent : tagGameEvent
{
    public int RoleID = -1;
    public bool bRightWeapon;
}

/// <summary>Carried by MouseMoveEvent.</summary>
public class tagMouseMoveEvent : tagGameEvent
{
    public Vector3 start;
    public Vector3 end;
    public Vector3 plane;
    public float validDist;
    public bool bUserCtrl = true;
    public bool bNeedSendStopCmd;
}

/// <summary>Carried by MouseMoveFinishEvent.</summary>
public class tagMouseMoveFinishEvent : tagGameEvent
{
    public bool bSuccessed = true;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagKeyboardMoveEvent : tagGameEvent
{
    public Vector3 start;
    public EWalkDir dir;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagStopKeyboardMoveEvent : tagGameEvent
{
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagJumpEvent : tagGameEvent
{
    public Vector3 start;
    public Vector3 dir;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagDropEvent : tagGameEvent
{
    public Vector3 start;
    public Vector3 dir;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagVDropEvent : tagGameEvent
{
    public Vector3 start;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagSlideEvent : tagGameEvent
{
    public Vector3 start;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagTalkNPCEvent : tagGameEvent
{
    public int NPCID;
    public int NpcTypeID;
}

/// <summary>Carried by HPChangeEvent.</summary>
public class tagShowHPChangeEvent : tagGameEvent
{
    public int RoleID;
    public ERoleHPChangeCause eCause;
    public double nHPChange;
    public int SrcRoleID;
    public bool bMiss;
    public bool bCrit;
    public bool bBlocked;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagBeAttackEvent : tagGameEvent
{
    public bool bMiss;
    public bool bBlock;
}

/// <summary>Carried by ShowReviveTickEvent.</summary>
public class tagShowReviveTickEvent : tagGameEvent
{
}

/// <summary>Carried by EnterStandStateEvent.</summary>
public class tagEnterStandStateEvent : tagGameEvent
{
}

/// <summary>Carried by EnterCombatEvent.</summary>
public class tagEnterCombatEvent : tagGameEvent
{
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagLeaveCombatEvent : tagGameEvent
{
}

/// <summary>Carried by EndReviveTickEvent.</summary>
public class tagEndReviveTickEvent : tagGameEvent
{
}

/// <summary>Carried by PlayPersonalityActEvent.</summary>
public class tagPlayPersonalityActEvent : tagGameEvent
{
    public int TargetID = -1;
    public bool bDestRole;
    public tagPersonAct? pData;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPersonalityActExitEvent : tagGameEvent
{
    public int RoleID = -1;
    public int TargetID = -1;
    public int ActID = -1;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagProcessRewardMsgEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagProcessCostMsgEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPursueEvent : tagGameEvent
{
    public enum ETargetType
    {
        ETargetType_Role = 0,
        ETargetType_Pos = 1,
    }

    public ETargetType targetType;
    public Vector3 start;
    public int targetRoleID;
    public Vector3 targetPos;
    public float validDist;
    public bool bNeedSendStopCmd;
    public tagUseSkillEvent? pAttackEvent;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagStopPursueEvent : tagGameEvent
{
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPursueFinishEvent : tagGameEvent
{
    public bool bSuccessed;
}

/// <summary>Carried by RoleSpellStopEvent.</summary>
public class tagRoleSpellStopEvent : tagGameEvent
{
    public int RoleID = -1;
    public bool bInterrupt;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagTargetSelectEvent : tagGameEvent
{
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagESCCancelEvent : tagGameEvent
{
    public bool bCanceled;
}

/// <summary>Carried by EnterMount.</summary>
public class tagEnterMount : tagGameEvent
{
    public int dwOwnerID;
    public int dwPetID;
    public int dwTypeID;
}

/// <summary>Carried by LeaveMount.</summary>
public class tagLeaveMount : tagGameEvent
{
    public int dwPetID;
}

/// <summary>Carried by Weapon_Swap.</summary>
public class tagWeaponSwapEvent : tagGameEvent
{
}
