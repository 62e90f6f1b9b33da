/*
 * Describes a move by its start, end, plane and valid distance, plus two control flags.
 */
using System.Numerics;

namespace Client.Message;

/// <summary>Carried by MouseMoveEvent.</summary>
public class tagMouseMoveEvent : tagGameEvent
{
    public Vector3 start;
    public Vector3 end;
    public Vector3 plane;
    public float validDist;
    /// <summary>
    /// Starts true, so a move the user did not steer must clear it.
    /// </summary>
    public bool bUserCtrl = true;
    public bool bNeedSendStopCmd;
}
