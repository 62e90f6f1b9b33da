namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPickupItemEvent : tagGameEvent
{
    public int nItemID;
}
