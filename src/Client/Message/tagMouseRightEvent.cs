/*
 * Carries the pick kind, role ID and point of a right click; dwRoleID starts at 0, not at -1 as in
 * tagRolePickEvent.
 */
using System.Numerics;

namespace Client.Message;

/// <summary>Carried by MouseRightEvent.</summary>
public class tagMouseRightEvent : tagGameEvent
{
    public EWorldPickType eType;
    public int dwRoleID;
    public Vector3 vPickPos;
}
