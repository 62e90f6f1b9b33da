namespace Client.Message;

/// <summary>Carried by LeaveMount.</summary>
public class tagLeaveMount : tagGameEvent
{
    public int dwPetID;
}
