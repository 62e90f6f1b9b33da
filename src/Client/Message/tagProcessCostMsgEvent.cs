namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagProcessCostMsgEvent : tagGameEvent
{
    public int RoleID;
}
