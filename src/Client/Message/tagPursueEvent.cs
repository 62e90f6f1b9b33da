/*
 * Describes a pursuit of a role or of a fixed point, with an optional skill use in pAttackEvent
 * that is null when none is attached.
 */
using System.Numerics;

namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPursueEvent : tagGameEvent
{
    public enum ETargetType
    {
        ETargetType_Role = 0,
        ETargetType_Pos = 1,
    }

    /// <summary>
    /// Starts as ETargetType_Role (0), so a pursuit of a point must set this as well as targetPos.
    /// </summary>
    public ETargetType targetType;
    public Vector3 start;
    public int targetRoleID;
    public Vector3 targetPos;
    public float validDist;
    public bool bNeedSendStopCmd;
    public tagUseSkillEvent? pAttackEvent;
}
