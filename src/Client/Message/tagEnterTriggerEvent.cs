namespace Client.Message;

/// <summary>Carried by MapEvent_EnterTrigger.</summary>
public class tagEnterTriggerEvent : tagGameEvent
{
    public int triggerID;
}
