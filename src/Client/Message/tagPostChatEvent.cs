namespace Client.Message;

/// <summary>Carried by ChatEvent_TopWorldSay.</summary>
public class tagPostChatEvent : tagGameEvent
{
    public string Info = "";
}
