namespace Client.Message;

/// <summary>Carried by SocialEvent_AddBlack.</summary>
public class tagAddBlackEvent : tagGameEvent
{
    public int roleID;
}
