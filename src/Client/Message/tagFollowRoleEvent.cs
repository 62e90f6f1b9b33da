namespace Client.Message;

/// <summary>Carried by FollowRoleEvent, TargetEvent_ReqTrade.</summary>
public class tagFollowRoleEvent : tagGameEvent
{
    public int TargetRoleID;
}
