namespace Client.Message;

/// <summary>Carried by BuffChangeEvent.</summary>
public class tagRoleBuffChangeEvent : tagGameEvent
{
    public int RoleID;
}
