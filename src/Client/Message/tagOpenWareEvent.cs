namespace Client.Message;

/// <summary>Carried by Open_Storage.</summary>
public class tagOpenWareEvent : tagGameEvent
{
    public bool bWalkWare;
}
