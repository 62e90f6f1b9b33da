namespace Client.Message;

/// <summary>Carried by MapEvent_EnterArea.</summary>
public class tagEnterMapAreaEvent : tagGameEvent
{
    public EMapArea eAreaType;
    public string mapAreaName = "";
    /// <summary>The scene object of the area's roof, or none.</summary>
    public object? roof;
}
