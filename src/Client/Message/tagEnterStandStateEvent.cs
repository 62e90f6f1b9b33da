namespace Client.Message;

/// <summary>Carried by EnterStandStateEvent.</summary>
public class tagEnterStandStateEvent : tagGameEvent
{
}
