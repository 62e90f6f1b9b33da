using System.Numerics;

namespace Client.Item;

/// <summary>A ground item in flight from the role that dropped it to where it lands.</summary>
public sealed class tagParabolaItem
{
    public int nSerail;
    /// <summary>Run ticks at which the flight starts.</summary>
    public int dwStartTime;
    /// <summary>Seconds.</summary>
    public float fTotalTime;
    /// <summary>Horizontal units per second.</summary>
    public float fXZSpeed;
    /// <summary>Initial Euler angles in degrees.</summary>
    public Vector3 vAxis;
    public Vector3 vStartPos;
    public Vector3 vEndPos;
}
