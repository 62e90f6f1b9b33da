namespace Client.Message;

/// <summary>Carried by OpenCloseMapWndEvent.</summary>
public class tagOpenCloseMapWndEvent : tagGameEvent
{
    public bool bWorldMap;
}
