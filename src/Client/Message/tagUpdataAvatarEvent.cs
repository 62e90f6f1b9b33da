namespace Client.Message;

/// <summary>Carried by UpdataAvatarEvent.</summary>
public class tagUpdataAvatarEvent : tagGameEvent
{
    public int RoleID = -1;
}
