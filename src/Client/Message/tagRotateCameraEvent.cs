namespace Client.Message;

/// <summary>Carried by RotateCameraEvent.</summary>
public class tagRotateCameraEvent : tagGameEvent
{
}
