using System.Numerics;

namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagDropEvent : tagGameEvent
{
    public Vector3 start;
    public Vector3 dir;
}
