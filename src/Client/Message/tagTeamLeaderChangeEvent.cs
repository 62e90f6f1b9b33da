/*
 * Carries the new leader alone; a listener that needs the previous one must have kept it.
 */
namespace Client.Message;

/// <summary>Carried by TeamEvent_LeaderChange.</summary>
public class tagTeamLeaderChangeEvent : tagGameEvent
{
    public int NewLeaderID;
}
