namespace Client.Message;

/// <summary>Carried by TeamEvent_StateInit.</summary>
public class tagTeamStateInitEvent : tagGameEvent
{
    public int RoleID;
}
