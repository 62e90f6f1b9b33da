namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagBeAttackEvent : tagGameEvent
{
    public bool bMiss;
    public bool bBlock;
}
