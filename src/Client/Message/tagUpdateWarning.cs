namespace Client.Message;

/// <summary>Carried by ItemEvent_Warning.</summary>
public class tagUpdateWarning : tagGameEvent
{
    public List<byte> list = new();
}
