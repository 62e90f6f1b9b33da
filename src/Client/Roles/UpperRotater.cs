namespace Client.Roles;

/// <summary>Turns a role's upper body about the vertical axis at half a turn per second.</summary>
public sealed class UpperRotater
{
    public const float g_upperRotateSpeed = MathF.PI;

    public float RotateUpperYaw;
    private AngleLerp m_lerp;

    public float m_srcYaw => m_lerp.Src;
    public float m_dstYaw => m_lerp.Dst;
    public float m_startTime => m_lerp.StartTime;
    public float m_totalTime => m_lerp.TotalTime;
    public bool m_bStarted => m_lerp.Started;

    public void Start(float destYaw) => m_lerp.Start(RotateUpperYaw, destYaw, g_upperRotateSpeed);

    public void Update()
    {
        if (m_lerp.Step()) RotateUpperYaw = m_lerp.Current;
    }

    public bool IsRotating() => m_lerp.Started;
    public float GetDestYaw() => m_lerp.Dst;
}
