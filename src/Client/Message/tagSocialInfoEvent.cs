namespace Client.Message;

/// <summary>Carried by SocialEvent_InfoEvent.</summary>
public class tagSocialInfoEvent : tagGameEvent
{
    public string Info = "";
}
