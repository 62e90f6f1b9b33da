/*
 * Carries the previous state alone, so a listener must get the current one elsewhere.
 */
namespace Client.Message;

/// <summary>Carried by LPlayerStateChangeEvent.</summary>
public class tagLPRoleStateChangeEvent : tagGameEvent
{
    public int OldState;
}
