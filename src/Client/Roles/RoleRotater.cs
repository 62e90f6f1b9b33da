using Client.Common;

namespace Client.Roles;

/// <summary>
/// Turns a whole role's yaw or pitch, for a fixed time or at a fixed speed. Angles are radians;
/// the role's own angles (degrees) are converted on the way in and out.
/// </summary>
public sealed class RoleRotater
{
    public bool m_bSetTime;
    public float m_param = 1f;
    public RotaterEType m_type = RotaterEType.ET_None;
    public Role? m_pRole;
    private AngleLerp m_lerp;

    public float m_srcAngle => m_lerp.Src;
    public float m_dstAngle => m_lerp.Dst;
    public float m_startTime => m_lerp.StartTime;
    public float m_totalTime => m_lerp.TotalTime;
    public bool m_bStarted => m_lerp.Started;

    public void BindRole(Role pRole, RotaterEType type, bool setTime, float param)
    {
        m_pRole = pRole;
        m_type = type;
        m_bSetTime = setTime;
        m_param = param;
    }

    public void Start(float destAngle)
    {
        if (m_pRole is null || m_type == RotaterEType.ET_None || m_param <= 0f) return;
        float cur = Tools.DegreeToRadian(m_type == RotaterEType.ET_Yaw ? m_pRole.GetYaw() : m_pRole.GetPitch());
        m_lerp.Start(Tools.YawNormalize(cur), Tools.YawNormalize(destAngle), m_bSetTime ? 0f : m_param, m_bSetTime ? m_param : 0f);
    }

    public void Update()
    {
        if (m_pRole is null || !m_lerp.Step()) return;
        float deg = Tools.RadianToDegree(Tools.YawNormalize(m_lerp.Current));
        if (m_type == RotaterEType.ET_Yaw) m_pRole.SetYaw(deg);
        else if (m_type == RotaterEType.ET_Pitch) m_pRole.SetPitch(deg);
    }

    public bool IsRotating() => m_lerp.Started;
    public float GetDestAngle() => m_lerp.Dst;
}
