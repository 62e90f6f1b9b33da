using System.Numerics;

namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagJumpEvent : tagGameEvent
{
    public Vector3 start;
    public Vector3 dir;
}
