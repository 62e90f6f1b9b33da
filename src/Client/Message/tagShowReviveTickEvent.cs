namespace Client.Message;

/// <summary>Carried by ShowReviveTickEvent.</summary>
public class tagShowReviveTickEvent : tagGameEvent
{
}
