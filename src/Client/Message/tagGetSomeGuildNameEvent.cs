namespace Client.Message;

/// <summary>Carried by GuildEvent_GetSomeName.</summary>
public class tagGetSomeGuildNameEvent : tagGameEvent
{
    public int nFlag;
}
