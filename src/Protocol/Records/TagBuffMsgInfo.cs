namespace Protocol.Records;

/// <summary>A buff on a role as the server describes it.</summary>
public class TagBuffMsgInfo
{
    public int BuffTypeID;
    public int PersistTimeLeft;
    public int MaxPersistTime;
    public int WarpCount;
}
