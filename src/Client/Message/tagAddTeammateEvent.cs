namespace Client.Message;

/// <summary>Carried by TeamEvent_Add.</summary>
public class tagAddTeammateEvent : tagGameEvent
{
    public int RoleID;
}
