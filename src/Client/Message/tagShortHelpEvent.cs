namespace Client.Message;

/// <summary>Carried by VisibleShortHelp.</summary>
public class tagShortHelpEvent : tagGameEvent
{
    public bool visible;
}
