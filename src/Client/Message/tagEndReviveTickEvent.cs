namespace Client.Message;

/// <summary>Carried by EndReviveTickEvent.</summary>
public class tagEndReviveTickEvent : tagGameEvent
{
}
