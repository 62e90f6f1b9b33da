/*
 * Carries a role and its previous state; unlike tagLPRoleStateChangeEvent, it has to say which
 * role changed.
 */
namespace Client.Message;

/// <summary>Carried by RPlayerStateChangeEvent.</summary>
public class tagRPRoleStateChangeEvent : tagGameEvent
{
    public int RoleID;
    public int OldState;
}
