using System.Numerics;

namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagVDropEvent : tagGameEvent
{
    public Vector3 start;
}
