namespace Client.Message;

/// <summary>Carried by TeamEvent_Leave.</summary>
public class tagLeaveTeamEvent : tagGameEvent
{
}
