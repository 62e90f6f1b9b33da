/*
 * Start aims both axes at new angles, and each Update call then moves the public head angles along
 * until the two AngleLerp values stop. Without repeated Update calls the angles stay where they
 * are.
 */
namespace Client.Roles;

/// <summary>Turns a role's head, yaw and pitch independently, at half a turn per second.</summary>
public sealed class HeadRotater
{
    public const float g_headRotateSpeed = MathF.PI;

    /// <summary>
    /// Angles in radians, to match the speed; no method here changes HeadRoll.
    /// </summary>
    public float HeadYaw, HeadPitch, HeadRoll;
    private AngleLerp m_yaw, m_pitch;

    public float m_srcYaw => m_yaw.Src;
    public float m_dstYaw => m_yaw.Dst;
    public float m_srcPitch => m_pitch.Src;
    public float m_dstPitch => m_pitch.Dst;
    public float m_yawStartTime => m_yaw.StartTime;
    public float m_yawTotalTime => m_yaw.TotalTime;
    public bool m_bYawStarted => m_yaw.Started;
    public bool m_bPitchStarted => m_pitch.Started;
    public float m_pitchStartTime => m_pitch.StartTime;
    public float m_pitchTotalTime => m_pitch.TotalTime;

    public void Start(float destYaw, float destPitch)
    {
        // Starting from the present angle lets a new target take over mid-turn without a jump.
        m_yaw.Start(HeadYaw, destYaw, g_headRotateSpeed);
        m_pitch.Start(HeadPitch, destPitch, g_headRotateSpeed);
    }

    public void Update()
    {
        // When Step returns false, the last angle stays.
        if (m_yaw.Step()) HeadYaw = m_yaw.Current;
        if (m_pitch.Step()) HeadPitch = m_pitch.Current;
    }

    public bool IsRotating() => m_yaw.Started || m_pitch.Started;
    public float GetDestYaw() => m_yaw.Dst;
    public float GetDestPitch() => m_pitch.Dst;
}
