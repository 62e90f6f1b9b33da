namespace Client.Message;

/// <summary>Carried by MapEvent_ChangeArea.</summary>
public class tagChangeMapAreaEvent : tagGameEvent
{
    public EMapArea eAreaType;
    /// <summary>The scene object of the area's roof, or none.</summary>
    public object? roof;
}
