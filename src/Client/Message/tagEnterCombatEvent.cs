namespace Client.Message;

/// <summary>Carried by EnterCombatEvent.</summary>
public class tagEnterCombatEvent : tagGameEvent
{
}
