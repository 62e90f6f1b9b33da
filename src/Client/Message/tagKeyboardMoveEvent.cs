using System.Numerics;

namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagKeyboardMoveEvent : tagGameEvent
{
    public Vector3 start;
    public EWalkDir dir;

    public void CopyFrom(tagKeyboardMoveEvent e) => (start, dir) = (e.start, e.dir);
}
