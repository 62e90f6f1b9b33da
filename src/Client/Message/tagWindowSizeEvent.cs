namespace Client.Message;

/// <summary>Carried by WindowStateEvent.</summary>
public class tagWindowSizeEvent : tagGameEvent
{
    public bool IsMinimized;
}
