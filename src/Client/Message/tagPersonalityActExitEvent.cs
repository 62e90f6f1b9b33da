namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPersonalityActExitEvent : tagGameEvent
{
    public int RoleID = -1;
    public int TargetID = -1;
    public int ActID = -1;
}
