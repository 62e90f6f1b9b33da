/*
 * Reports a stopped spell; bInterrupt starts false, so an interruption must be marked by the
 * sender.
 */
namespace Client.Message;

/// <summary>Carried by RoleSpellStopEvent.</summary>
public class tagRoleSpellStopEvent : tagGameEvent
{
    public int RoleID = -1;
    public bool bInterrupt;
}
