namespace Client.Message;

/// <summary>Carried by TeamEvent_Del.</summary>
public class tagDelTeammateEvent : tagGameEvent
{
    public int RoleID;
}
