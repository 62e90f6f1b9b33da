namespace Client.Message;

/// <summary>Carried by SetFlagEvent.</summary>
public class tagSetFlagEvent : tagGameEvent
{
    public float x;
    public float z;
}
