using Client.Common;

namespace Client.Roles;

/// <summary>
/// One angle turning from a source to a destination at a fixed speed or over a fixed time, the short
/// way round; the three rotaters share it. Angles in radians, time in seconds of <see cref="Tools.RunTime"/>.
/// </summary>
internal struct AngleLerp
{
    public float Src, Dst, StartTime, TotalTime, Current;
    public bool Started;

    /// <summary>Starts a turn from <paramref name="from"/>; a duration of 0 or less turns at <paramref name="speed"/>.</summary>
    public void Start(float from, float to, float speed, float duration = 0f)
    {
        Src = from; Dst = to;
        if (MathF.Abs(Src - Dst) > MathF.PI)
        {
            if (Src < Dst) Src += 2f * MathF.PI;
            else Dst += 2f * MathF.PI;
        }
        Started = Dst != Src;
        if (!Started) return;
        StartTime = Tools.RunTime;
        TotalTime = duration > 0f ? duration : MathF.Abs(Src - Dst) / speed;
    }

    /// <summary>Moves the current angle on; false when no turn is running.</summary>
    public bool Step()
    {
        if (!Started) return false;
        float t = TotalTime > 0f ? (Tools.RunTime - StartTime) / TotalTime : 1f;
        if (t < 0f) t = 0f;
        if (t >= 1f) { t = 1f; Started = false; }
        Current = Src + (Dst - Src) * t;
        return true;
    }
}
