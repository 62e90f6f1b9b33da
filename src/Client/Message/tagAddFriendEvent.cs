namespace Client.Message;

/// <summary>Carried by SocialEvent_AddFriend.</summary>
public class tagAddFriendEvent : tagGameEvent
{
    public int roleID;
}
