namespace Client.Message;

/// <summary>Carried by GetSomeNameOK.</summary>
public class tagRoleGetSomeNameEvent : tagGameEvent
{
    public List<int> IDs = new();
}
