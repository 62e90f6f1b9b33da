namespace Client.Message;

/// <summary>Carried by MapEvent_LeaveArea.</summary>
public class tagLeaveMapAreaEvent : tagGameEvent
{
    public EMapArea eAreaType;
    public string mapAreaName = "";
    /// <summary>The scene object of the area's roof, or none.</summary>
    public object? roof;
}
